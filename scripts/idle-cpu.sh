#!/usr/bin/env bash
# Cores the kiosk uses on its idle main menu under Xvfb, measured from /proc over 30 s: a kiosk idles
# most of the day, so its idle frame rate is what it mostly costs. Prints one line, e.g.
# "idle main menu: kiosk 0.19 cores, Xvfb 0.00 cores (over 30 s)"; takes about 50 s; needs Xvfb and bc.
#   bash scripts/idle-cpu.sh [path/to/kiosk.dll]    (default: the Release build, built when missing)
# Inside the daily power-off window the kiosk shuts itself down; measure by day, or set
# IDLE_AT="2026-12-24 10:00:00" to run the kiosk alone under faketime (package faketime) at that hour.
set -euo pipefail
cd "$(dirname "$0")/.."
dll=${1:-src/Kiosk/bin/Release/net10.0/kiosk.dll}
[ -f "$dll" ] || dotnet build src/Kiosk -c Release --nologo -v quiet -clp:ErrorsOnly
data=$(mktemp -d)
display=:$((60 + RANDOM % 30))
Xvfb "$display" -screen 0 1920x1080x24 >/dev/null 2>&1 & xvfb=$!
trap 'kill $kiosk $xvfb 2>/dev/null; rm -rf "$data"' EXIT
sleep 1
clock=(); [ -n "${IDLE_AT:-}" ] && clock=(faketime -f "@$IDLE_AT")
DISPLAY=$display "${clock[@]}" dotnet "$dll" --size 1920x1080 --data "$data" >/dev/null 2>&1 & kiosk=$!
sleep 20                                   # boot, hold-back and hand-over to the main menu
[ -n "${IDLE_AT:-}" ] && kiosk=$(pgrep -P "$kiosk" -f kiosk.dll || echo "$kiosk")   # the process under faketime
ticks() { awk '{print $14 + $15}' "/proc/$1/stat"; }
hz=$(getconf CLK_TCK)
k1=$(ticks $kiosk); x1=$(ticks $xvfb); t1=$(date +%s.%N)
sleep 30
k2=$(ticks $kiosk); x2=$(ticks $xvfb); t2=$(date +%s.%N)
awk -v k="$((k2 - k1))" -v x="$((x2 - x1))" -v hz="$hz" -v t="$(echo "$t2 - $t1" | bc -l)" \
  'BEGIN { printf "idle main menu: kiosk %.2f cores, Xvfb %.2f cores (over %.0f s)\n", k / hz / t, x / hz / t, t }'
