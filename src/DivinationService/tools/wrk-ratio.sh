#!/bin/sh
# Throughput of the moon-block divination against the root page of the stand-in service, the two
# loaded at the same time (two wrk runs side by side, 2 threads and CONNECTIONS each, 32 unless told; 10 s),
# with both latency distributions; the ratio is the divination's requests per second over the
# root page's under the same load. What it includes: HTTP on loopback, the service's routing,
# for the divination the token check, the answer and the call log written to SQLite.
#
# The script starts a service of its own (Release build) on a throw-away copy of its data: a
# fresh data folder made for the run and deleted afterwards, since the service records every
# call in its database and a reused one grows (about 190 MB a run), making each run slower than
# the last. Everything is printed on stdout (redirect it as you like; nothing reopens the
# terminal or the log); the service's own output stays in the run's folder and is printed only
# when it fails to start.
#
# With DIVINATION_DB set ("Host=..."), the service files into that PostgreSQL database instead of
# the data folder's SQLite file (the call log stays in the folder).
#
# Needs wrk, curl, bc and the .NET SDK. Usage: sh src/DivinationService/tools/wrk-ratio.sh [PORT] [CONNECTIONS]
set -eu

PORT=${1:-48891}
CONNS=${2:-32}
B="http://127.0.0.1:$PORT"
HERE=$(cd "$(dirname "$0")/.." && pwd)
RUN=$(mktemp -d "${TMPDIR:-/tmp}/wrk-ratio.XXXXXX")
SERVICE=

cleanup() {
    if [ -n "$SERVICE" ]; then
        kill "$SERVICE" 2>/dev/null || true
        wait "$SERVICE" 2>/dev/null || true
    fi
    rm -rf "$RUN"
}
trap cleanup EXIT
trap 'exit 130' INT TERM

dotnet build -c Release -v q -nologo "$HERE/DivinationService.csproj" >"$RUN/build.log" 2>&1 || { cat "$RUN/build.log"; exit 1; }
DLL=$(find "$HERE/bin/Release" -name DivinationService.dll -path '*/net*/*' | head -n 1)
dotnet "$DLL" --urls "$B" --data "$RUN/data" ${DIVINATION_DB:+--db "$DIVINATION_DB"} >"$RUN/service.log" 2>&1 &
SERVICE=$!

i=0
until curl -fs -o /dev/null "$B/"; do
    i=$((i + 1))
    if [ "$i" -gt 120 ] || ! kill -0 "$SERVICE" 2>/dev/null; then
        echo "the service did not start on $B:"
        cat "$RUN/service.log"
        exit 1
    fi
    sleep 0.5
done

TK=$(curl -fs "$B/api/login.php?acc=temple001&pass=1688&long=121.5641&lat=25.03349" | sed 's/.*"tk":"\([^"]*\)".*/\1/')
P="$B/api/divinatePoe.php?tk=$TK&poe1=1&poe2=1&poe3=1&res=1&gnd=1&bld=0&brt=03/15/1980"
ANSWER=$(curl -fs "$P")
case "$ANSWER" in
    *'"drid"'*) ;;
    *) echo "the divination gave no reading, nothing to measure: $ANSWER"; exit 1 ;;
esac

# side by side: both targets under the same load at the same moment, first a warm-up
side_by_side() { # how long
    wrk -t2 -c"$CONNS" -d"$1" --latency "$B/" >"$RUN/root.txt" &
    a=$!
    wrk -t2 -c"$CONNS" -d"$1" --latency "$P" >"$RUN/poe.txt" &
    b=$!
    wait "$a"
    wait "$b"
}
side_by_side 3s
side_by_side 10s

echo "== root page"
cat "$RUN/root.txt"
echo "== divinatePoe"
cat "$RUN/poe.txt"
ROOT=$(awk '/Requests\/sec/ {print $2}' "$RUN/root.txt")
POE=$(awk '/Requests\/sec/ {print $2}' "$RUN/poe.txt")
echo "side by side: root $ROOT req/s, divinatePoe $POE req/s, ratio $(echo "scale=3; $POE / $ROOT" | bc)"
echo "database after the run: $(du -sh "$RUN/data" | cut -f1) (deleted now)"
