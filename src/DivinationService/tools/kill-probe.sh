#!/bin/sh
# Kills the stand-in service with SIGKILL in the middle of a divination load, again and again, and
# counts the answers that were given (a complete answer with its "drid" reached the client) but
# are not in the database after the kill. The goal is 0: an answer is given only once it is filed.
#
# Each run starts a service of its own (Release build) on a fresh data folder, logs in, sends
# moon-block divinations from WORKERS clients at once, kills the service after a random moment of
# one to three seconds, then opens the database (SQLite replays its write-ahead log) and looks up
# every answered "drid". Data folders are deleted afterwards.
#
# Needs curl, sqlite3 and the .NET SDK. Usage: sh src/DivinationService/tools/kill-probe.sh [RUNS] [PORT] [WORKERS]
set -eu

RUNS=${1:-5}
PORT=${2:-48892}
WORKERS=${3:-16}
B="http://127.0.0.1:$PORT"
HERE=$(cd "$(dirname "$0")/.." && pwd)
RUN=$(mktemp -d "${TMPDIR:-/tmp}/kill-probe.XXXXXX")
SERVICE=

cleanup() {
    if [ -n "$SERVICE" ]; then kill -9 "$SERVICE" 2>/dev/null || true; fi
    rm -rf "$RUN"
}
trap cleanup EXIT
trap 'exit 130' INT TERM

dotnet build -c Release -v q -nologo "$HERE/DivinationService.csproj" >"$RUN/build.log" 2>&1 || { cat "$RUN/build.log"; exit 1; }
DLL=$(find "$HERE/bin/Release" -name DivinationService.dll -path '*/net*/*' | head -n 1)

# one client: batches of divinations on one kept-alive connection until the service is gone; only
# complete answers count (the body ends the object: a cut-off answer was not given)
client() { # url config, output file
    while curl -sS --max-time 30 -w '\n' -K "$1" >>"$2.raw" 2>/dev/null; do :; done
    grep '^{"res":1,"drid":"[0-9a-f]*",.*]}$' "$2.raw" | sed 's/^{"res":1,"drid":"\([0-9a-f]*\)".*/\1/' >"$2" || true
}

total_answered=0
total_lost=0
r=1
while [ "$r" -le "$RUNS" ]; do
    DATA="$RUN/data$r"
    dotnet "$DLL" --urls "$B" --data "$DATA" >"$RUN/service$r.log" 2>&1 &
    SERVICE=$!
    i=0
    until curl -fs -o /dev/null "$B/"; do
        i=$((i + 1))
        if [ "$i" -gt 120 ] || ! kill -0 "$SERVICE" 2>/dev/null; then
            echo "the service did not start on $B:"; cat "$RUN/service$r.log"; exit 1
        fi
        sleep 0.5
    done
    TK=$(curl -fs "$B/api/login.php?acc=temple001&pass=1688&long=121.5641&lat=25.03349" | sed 's/.*"tk":"\([^"]*\)".*/\1/')
    P="$B/api/divinatePoe.php?tk=$TK&poe1=1&poe2=1&poe3=1&res=1&gnd=1&bld=0&brt=03/15/1980"
    yes "url = \"$P\"" | head -n 500 >"$RUN/urls$r"

    : >"$RUN/answered$r"
    pids=
    w=1
    while [ "$w" -le "$WORKERS" ]; do
        client "$RUN/urls$r" "$RUN/answered$r.$w" &
        pids="$pids $!"
        w=$((w + 1))
    done
    sleep "$(awk -v s="$r$$" 'BEGIN { srand(s); printf "%.2f", 1 + 2 * rand() }')"
    kill -9 "$SERVICE"
    wait "$SERVICE" 2>/dev/null || true
    SERVICE=
    for p in $pids; do wait "$p" 2>/dev/null || true; done
    w=1
    while [ "$w" -le "$WORKERS" ]; do cat "$RUN/answered$r.$w" >>"$RUN/answered$r"; w=$((w + 1)); done

    answered=$(wc -l <"$RUN/answered$r" | tr -d ' ')
    lost=$(sqlite3 "$DATA/divination.db" <<SQL
CREATE TEMP TABLE answered(drid TEXT);
.mode csv
.import $RUN/answered$r answered
SELECT COUNT(*) FROM answered WHERE drid NOT IN (SELECT drid FROM results);
SQL
)
    echo "run $r: $answered answered before the kill, $lost of them not in the database"
    total_answered=$((total_answered + answered))
    total_lost=$((total_lost + lost))
    rm -rf "$DATA"
    r=$((r + 1))
done
echo "$RUNS runs: $total_answered answers given, $total_lost answered and not stored"
