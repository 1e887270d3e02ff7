#!/usr/bin/env bash
# Builds everything and runs every test project (window tests on virtual screens of their own).
# The projects run side by side; the kiosk's headless and window tests, which share process-wide
# state and so run one after the other inside a process, run in several processes that take the
# next free test case in turn (KIOSK_TEST_CLAIMS, see tests/Kiosk.TestSupport/ShardedTestFramework.cs).
# Ends with one line "N passed, N failed"; exits non-zero when a test fails.
# KIOSK_TEST_SHARDS=1 runs each project in one process (slower, simpler to read).
# The divination service's tests run on SQLite and, side by side, on a throw-away PostgreSQL server
# started here (scripts/pg-cluster.sh) and stopped at the end, also on Ctrl-C or a failure.
set -uo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh || exit 1
dotnet build Kiosk.slnx -c Release --nologo -v quiet -clp:ErrorsOnly || { echo "0 passed, 1 failed (build)"; exit 1; }

rm -rf TestResults/run-*
results="$PWD/TestResults/run-$(date +%s)"
mkdir -p "$results"
kiosk_shards=${KIOSK_TEST_SHARDS:-7}
window_shards=${KIOSK_TEST_SHARDS:-5}
kelvane_shards=${KIOSK_TEST_SHARDS:-2}

xservers=()
pids=()
# the test processes run in process groups of their own (job control below): an interrupted run stops them too
cleanup() { for p in "${pids[@]}" "${xservers[@]}"; do kill -- "-$p" 2>/dev/null || kill "$p" 2>/dev/null; done; pg_cluster_stop; }
trap cleanup EXIT
trap 'exit 130' INT TERM

# A throw-away PostgreSQL server for the service's tests on PostgreSQL (stopped and deleted by the clean-up).
# When it cannot start, those tests run all the same and fail saying so (DIVINATION_TEST_REQUIRE_POSTGRES).
. scripts/pg-cluster.sh
pg_cluster_start 1 || echo "test: PostgreSQL could not start; the service's tests on PostgreSQL will fail" >&2

# A virtual 1920x1080 screen of its own, started in this shell (so the clean-up knows it); sets $display
# once it accepts clients.
start_screen() {
  local out="$results/xvfb-$1.display"
  Xvfb -displayfd 1 -screen 0 1920x1080x24 -nolisten tcp >"$out" 2>"$results/xvfb-$1.log" &
  xservers+=($!)
  for _ in $(seq 1 100); do
    if [ -s "$out" ]; then display=":$(tr -d '[:space:]' <"$out")"; return 0; fi
    sleep 0.05
  done
  echo "test: Xvfb did not start (see $results/xvfb-$1.log)" >&2
  return 1
}

# job control on: the test processes get process groups of their own, which the clean-up stops
set -m
names=()
# run NAME PROJECT [KEY=VALUE ...]: one test process in the background, its output kept in NAME.log
run() {
  local name=$1 project=$2; shift 2
  local dll="tests/$project/bin/Release/net10.0/$project.dll"
  env "$@" dotnet test "$dll" --nologo --logger "trx;LogFileName=$name.trx" --logger "console;verbosity=minimal" \
    --results-directory "$results" >"$results/$name.log" 2>&1 &
  names+=("$name")
  pids+=($!)
}

started=$(date +%s%3N)
for k in $(seq 1 "$window_shards"); do
  start_screen "$k" || { echo "0 passed, 1 failed (no virtual screen)"; exit 1; }
  run "window-$k" Kiosk.WindowTests DISPLAY="$display" KIOSK_TEST_CLAIMS="$results/claims-window"
done
for k in $(seq 1 "$kiosk_shards"); do
  run "kiosk-$k" Kiosk.Tests KIOSK_TEST_CLAIMS="$results/claims-kiosk"
done
for k in $(seq 1 "$kelvane_shards"); do
  run "kelvane-$k" Kelvane.Tests KIOSK_TEST_CLAIMS="$results/claims-kelvane"
done
# the service's suite twice at once: on SQLite, and on PostgreSQL (a database per data folder, in the server above)
pg_env=(DIVINATION_TEST_POSTGRES="$PG_CLUSTER_URL" DIVINATION_TEST_REQUIRE_POSTGRES=1)
run service DivinationService.Tests "${pg_env[@]}"
run service-pg DivinationService.Tests "${pg_env[@]}" DIVINATION_TEST_BACKEND=postgres
run platform Platform.Tests

broken=0
for i in "${!pids[@]}"; do
  wait "${pids[$i]}"
  rc=$?
  log="$results/${names[$i]}.log"
  if [ "$rc" -ne 0 ]; then
    cat "$log"
    if ! grep -q '<Counters [^>]*failed="[1-9]' "$results/${names[$i]}.trx" 2>/dev/null; then
      echo "${names[$i]}: the test run failed before reporting (exit $rc)"
      broken=$((broken + 1))
    fi
  else
    grep -E '^(Passed|Failed)!' "$log" | sed "s/^/${names[$i]}: /"
  fi
done
phase_ms=$(($(date +%s%3N) - started))

passed=0; failed=$broken
for f in "$results"/*.trx; do
  [ -f "$f" ] || continue
  c=$(grep -o '<Counters [^>]*>' "$f" | head -n 1)
  p=$(sed -n 's/.* passed="\([0-9]*\)".*/\1/p' <<<"$c"); p=${p:-0}
  x=$(sed -n 's/.* failed="\([0-9]*\)".*/\1/p' <<<"$c"); x=${x:-0}
  passed=$((passed + p)); failed=$((failed + x))
done
printf 'test phase: %d.%d s\n' $((phase_ms / 1000)) $((phase_ms % 1000 / 100))
echo "$passed passed, $failed failed"
[ "$failed" -eq 0 ]
