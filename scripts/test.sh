#!/usr/bin/env bash
# Builds everything and runs every test project (window tests on a virtual screen).
# Ends with one line "N passed, N failed"; exits non-zero when a test fails.
set -uo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh || exit 1
dotnet build Kiosk.slnx --nologo -v quiet -clp:ErrorsOnly || { echo "0 passed, 1 failed (build)"; exit 1; }

results="TestResults/run-$(date +%s)"
rm -rf TestResults/run-*
xvfb-run -a -s "-screen 0 1920x1080x24" \
  dotnet test Kiosk.slnx --no-build --nologo --logger "trx" --logger "console;verbosity=minimal" --results-directory "$results"
rc=$?

passed=0; failed=0
for f in "$results"/*.trx; do
  [ -f "$f" ] || continue
  c=$(grep -o '<Counters [^>]*>' "$f" | head -n 1)
  p=$(sed -n 's/.* passed="\([0-9]*\)".*/\1/p' <<<"$c"); p=${p:-0}
  x=$(sed -n 's/.* failed="\([0-9]*\)".*/\1/p' <<<"$c"); x=${x:-0}
  passed=$((passed + p)); failed=$((failed + x))
done
if [ "$rc" -ne 0 ] && [ "$failed" -eq 0 ]; then failed=1; echo "test run failed before reporting (exit $rc)"; fi
echo "$passed passed, $failed failed"
[ "$failed" -eq 0 ]
