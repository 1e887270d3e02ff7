#!/usr/bin/env bash
# Runs the self-test RUNS times (default 5) against the stand-in service through a proxy that faults a
# share of the requests (tests/Kiosk.FaultProxy), each run with a seed of its own; one line per run with
# the self-test's last line and what the proxy did, then how many passed. Not part of the test suite.
#   FAULT_SHARE=0.15                                      share of the requests faulted
#   FAULTS=Refuse,Reset,Cut,Garbage,ServerError,SlowStart,Timeout,Drip  which faults (Timeout and Drip cost
#                                                         the kiosk its 30 s time-out each: a run takes minutes)
#   KEEP_LOGS=1                                           keep the logs of the runs (their folder is printed)
set -uo pipefail
cd "$(dirname "$0")/.."
runs=${1:-5}
share=${FAULT_SHARE:-0.15}
faults=${FAULTS:-Refuse,Reset,Cut,Garbage,ServerError,SlowStart,Timeout,Drip}
dotnet build Kiosk.slnx -c Release --nologo -v quiet -clp:ErrorsOnly || exit 1
work=$(mktemp -d)
pids=()
cleanup() { for p in "${pids[@]}"; do kill "$p" 2>/dev/null; done; if [ -n "${KEEP_LOGS:-}" ]; then echo "logs: $work"; else rm -rf "$work"; fi; }
trap cleanup EXIT
trap 'exit 130' INT TERM

port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')
upstream="http://127.0.0.1:$port/"
dotnet src/DivinationService/bin/Release/net10.0/DivinationService.dll --urls "http://127.0.0.1:$port" --data "$work/service" \
  >"$work/service.log" 2>&1 &
pids+=($!)
for _ in $(seq 1 200); do curl -fs "$upstream" >/dev/null && break; sleep 0.1; done
curl -fs "$upstream" >/dev/null || { echo "faultproxy: the stand-in did not start (see $work/service.log)"; exit 1; }

passed=0
for run in $(seq 1 "$runs"); do
  mkfifo "$work/proxy-in-$run"
  dotnet tests/Kiosk.FaultProxy/bin/Release/net10.0/Kiosk.FaultProxy.dll --upstream "$upstream" --share "$share" \
    --seed "$run" --faults "$faults" <"$work/proxy-in-$run" >"$work/proxy-$run.out" 2>"$work/proxy-$run.err" &
  proxy=$!
  pids+=($proxy)
  exec 3>"$work/proxy-in-$run"
  for _ in $(seq 1 200); do grep -q '^faultproxy ' "$work/proxy-$run.out" && break; sleep 0.1; done
  url=$(sed -n 's/^faultproxy //p' "$work/proxy-$run.out")
  timeout 900 dotnet src/Kiosk/bin/Release/net10.0/kiosk.dll selftest --service "$url" --data "$work/kiosk-$run" >"$work/selftest-$run.log" 2>&1
  code=$?
  exec 3>&-
  wait "$proxy"
  # the self-test's own last line (the kiosk's log lines, which start with their date, go to the console too)
  last=$(grep -v '^[0-9]\{4\}-[0-9][0-9]-[0-9][0-9] ' "$work/selftest-$run.log" | tail -n 1)
  [ "$code" -eq 124 ] && last="(hung: stopped after 900 s)"
  [ "$code" -eq 0 ] && passed=$((passed + 1))
  echo "run $run (seed $run): exit $code: $last; $(sed 's/^faultproxy: //' "$work/proxy-$run.err" | tail -n 1)"
done
echo "$passed of $runs passed"
