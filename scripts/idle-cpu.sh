#!/usr/bin/env bash
# Cores the kiosk uses on its idle main menu under Xvfb at 1920x1080, measured from /proc over 60 s
# (IDLE_SECONDS): a kiosk idles most of the day, so what its still screen costs is what it mostly
# costs. Prints one line, e.g. "idle main menu: kiosk 0.03 cores, Xvfb 0.00 cores (over 60 s)";
# needs Xvfb, sqlite3 and bc.
#   bash scripts/idle-cpu.sh [path/to/kiosk.dll]    (default: the Release build, built when missing)
# The data folder's daily power-off window is set to start two hours from now, so that the kiosk stays
# on whatever the hour; IDLE_AT="2026-12-24 10:00:00" runs the kiosk alone under faketime (package
# faketime) at that hour instead.
set -euo pipefail
cd "$(dirname "$0")/.."
dll=${1:-src/Kiosk/bin/Release/net10.0/kiosk.dll}
seconds=${IDLE_SECONDS:-60}
[ -f "$dll" ] || dotnet build src/Kiosk -c Release --nologo -v quiet -clp:ErrorsOnly
data=$(mktemp -d)
off=$(( ($(date +%-H) + 2) % 24 )); on=$(( (off + 1) % 24 ))
sqlite3 "$data/settings.db" "CREATE TABLE settings (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value BLOB) WITHOUT ROWID;
  INSERT INTO settings VALUES ('shutdownHour',1,$off),('shutdownMinute',1,0),('wakeupHour',1,$on),('wakeupMinute',1,0);"
display=:$((60 + RANDOM % 30))
Xvfb "$display" -screen 0 1920x1080x24 >/dev/null 2>&1 & xvfb=$!
trap 'kill $kiosk $xvfb 2>/dev/null; rm -rf "$data"' EXIT
sleep 1
clock=(); [ -n "${IDLE_AT:-}" ] && clock=(faketime -f "@$IDLE_AT")
DISPLAY=$display "${clock[@]}" dotnet "$dll" --size 1920x1080 --data "$data" >/dev/null 2>&1 & kiosk=$!
# boot until the login, then the hand-over to the main menu and the texts made ready ahead
for _ in $(seq 120); do grep -qs "boot: logged in" "$data/logs/kiosk.log" && break; sleep 1; done
sleep 15
[ -n "${IDLE_AT:-}" ] && kiosk=$(pgrep -P "$kiosk" -f kiosk.dll || echo "$kiosk")   # the process under faketime
ticks() { awk '{print $14 + $15}' "/proc/$1/stat"; }
hz=$(getconf CLK_TCK)
k1=$(ticks $kiosk); x1=$(ticks $xvfb); t1=$(date +%s.%N)
sleep "$seconds"
k2=$(ticks $kiosk); x2=$(ticks $xvfb); t2=$(date +%s.%N)
awk -v k="$((k2 - k1))" -v x="$((x2 - x1))" -v hz="$hz" -v t="$(echo "$t2 - $t1" | bc -l)" \
  'BEGIN { printf "idle main menu: kiosk %.2f cores, Xvfb %.2f cores (over %.0f s)\n", k / hz / t, x / hz / t, t }'
