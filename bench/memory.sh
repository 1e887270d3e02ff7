#!/usr/bin/env bash
# Resident memory of the kiosk: the window kiosk (Xvfb, 1920x1080) on the main menu, with the stand-in
# service embedded and in a process of its own (--service), and headless self-tests (one round, 100 rounds)
# for a whole visit and growth. Prints one line per figure (MB from /proc/PID/smaps_rollup).
#   bash bench/memory.sh [KIOSK_DIR]     (KIOSK_DIR: a published kiosk, default artifacts/kiosk)
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
dir=${1:-$root/artifacts/kiosk}
[ -f "$dir/kiosk.dll" ] || { echo "no kiosk.dll in $dir (run scripts/kiosk.sh --help once, or dotnet publish)" >&2; exit 2; }
work=$(mktemp -d)
pids=()
cleanup() { for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done; wait 2>/dev/null || true; rm -rf "$work"; }
trap cleanup EXIT

# a data folder whose stored power-off window is never now
newdata() {
  local d=$work/$1
  mkdir -p "$d"
  timeout 60 dotnet "$dir/kiosk.dll" --data "$d" --headless --frames 2 >/dev/null 2>&1 || true
  local h=$(( ($(date -u +%H) + 12) % 24 ))
  sqlite3 "$d/settings.db" "insert or replace into settings values ('shutdownHour',1,$h); insert or replace into settings values ('shutdownMinute',1,0);
    insert or replace into settings values ('wakeupHour',1,$(( (h + 1) % 24 ))); insert or replace into settings values ('wakeupMinute',1,0);"
  echo "$d"
}

# resident memory of a process in MB: all, and its anonymous, file-backed and shared-memory parts
rss() {
  awk '/^VmRSS:/{r=$2} /^RssAnon:/{a=$2} /^RssFile:/{f=$2} /^RssShmem:/{s=$2} END{printf "rss %.0f MB (anon %.0f, file %.0f, shmem %.0f)", r/1024, a/1024, f/1024, s/1024}' "/proc/$1/status"
}

display=:$(( 90 + RANDOM % 100 ))
Xvfb "$display" -screen 0 1920x1080x24 -nolisten tcp >/dev/null 2>&1 &
pids+=($!)
sleep 2

# the window kiosk until its main menu shows (its log says so), then a few seconds still
window() {
  local label=$1; shift
  local d; d=$(newdata "$label")
  DISPLAY=$display KIOSK_AUDIO=none dotnet "$dir/kiosk.dll" --data "$d" --size 1920x1080 "$@" >"$work/$label.out" 2>&1 &
  local pid=$!
  pids+=($pid)
  for _ in $(seq 1 120); do
    # the boot's last line, logged as the main menu comes
    grep -q "configShutdownTime" "$d/logs/kiosk.log" 2>/dev/null && break
    sleep 1
  done
  sleep "${SETTLE:-15}"
  echo "window, main menu, $label: $(rss $pid)"
  kill $pid; wait $pid 2>/dev/null || true
}

port=$(( 49000 + RANDOM % 1000 ))
sd=$work/service
mkdir -p "$sd"
dotnet "$dir/DivinationService.dll" --urls "http://127.0.0.1:$port" --data "$sd" >"$work/service.out" 2>&1 &
spid=$!
pids+=($spid)
for _ in $(seq 1 60); do curl -s -o /dev/null "http://127.0.0.1:$port/" && break; sleep 1; done

window embedded
window separate --service "http://127.0.0.1:$port/"
echo "stand-in service alone, after the window kiosk's boot: $(rss $spid)"

# headless visits: the highest resident memory of one round and of 100 rounds, and the kiosk's own figures
# (resident MB, managed heap MB, handles, threads, settings KB, log KB) at rounds 1, 10 and the last
selftest() {
  local label=$1 rounds=$2; shift 2
  local d; d=$(newdata "st-$label-$rounds")
  KIOSK_AUDIO=none dotnet "$dir/kiosk.dll" --data "$d" selftest --repeat "$rounds" "$@" >"$work/st.out" 2>&1 &
  local pid=$!
  local peak=0
  while kill -0 $pid 2>/dev/null; do
    local r; r=$(awk '/^Rss:/{print $2}' /proc/$pid/smaps_rollup 2>/dev/null || echo 0)
    [ "${r:-0}" -gt "$peak" ] && peak=$r
    sleep 0.5
  done
  wait $pid || true
  echo "selftest $rounds rounds, $label: peak rss $((peak / 1024)) MB; $(grep -v poe-throw "$work/st.out" | grep -E "^selftest (passed|failed)|grew" | tail -n 1)"
  grep -v poe-throw "$work/st.out" | grep -E "^round [0-9]+: [0-9]" | sed 's/^/  /' || true
}
selftest embedded 1
selftest separate 1 --service "http://127.0.0.1:$port/"
selftest separate 100 --service "http://127.0.0.1:$port/"
echo "stand-in service alone, after the self-tests: $(rss $spid)"
