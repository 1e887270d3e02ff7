#!/bin/sh
# Online guessing of a temple's four-digit PIN: for SECONDS (default 60) WORKERS clients at once try
# the PINs 0000-9999 in order (round again when done) against one account of a service of its own (Release build, default
# settings, fresh data folder), all from this machine's one address. Prints how many tries had the
# password checked (answered 20, or 1 when found) per minute, how many were held back (23) and
# whether the PIN was found.
#
# Needs curl and the .NET SDK. Usage: sh src/DivinationService/tools/guess-probe.sh [SECONDS] [PORT] [WORKERS] [ACCOUNT]
set -eu

SECONDS_=${1:-60}
PORT=${2:-48893}
WORKERS=${3:-16}
ACCOUNT=${4:-temple001}
B="http://127.0.0.1:$PORT"
HERE=$(cd "$(dirname "$0")/.." && pwd)
RUN=$(mktemp -d "${TMPDIR:-/tmp}/guess-probe.XXXXXX")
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
dotnet "$DLL" --urls "$B" --data "$RUN/data" >"$RUN/service.log" 2>&1 &
SERVICE=$!
i=0
until curl -fs -o /dev/null "$B/"; do
    i=$((i + 1))
    if [ "$i" -gt 120 ] || ! kill -0 "$SERVICE" 2>/dev/null; then
        echo "the service did not start on $B:"; cat "$RUN/service.log"; exit 1
    fi
    sleep 0.5
done

# every try answers one line: its PIN and the answer's res; the PINs go round again until the time is up
awk 'BEGIN { while (1) for (i = 0; i < 10000; i++) printf "%04d\n", i }' | timeout "$SECONDS_" xargs -P "$WORKERS" -I PIN \
    sh -c 'printf "%s %s\n" PIN "$(curl -s --max-time 30 "$0/api/login.php?acc=$1&pass=PIN&long=121.5641&lat=25.03349" | sed -n "s/.*\"res\":\([0-9]*\).*/\1/p")"' \
    "$B" "$ACCOUNT" >"$RUN/tries" 2>/dev/null || true

checked=$(awk '$2 == 20 || $2 == 1' "$RUN/tries" | wc -l | tr -d ' ')
held=$(awk '$2 == 23' "$RUN/tries" | wc -l | tr -d ' ')
found=$(awk '$2 == 1 { print $1 }' "$RUN/tries" | head -n 1)
echo "$ACCOUNT, $SECONDS_ s, $WORKERS clients: $checked tries checked ($(echo "$checked * 60 / $SECONDS_" | bc) per minute), $held held back (res 23), PIN ${found:+found: $found}${found:-not found}"
grep -c 'held' "$RUN/data/service.log" 2>/dev/null | sed 's/^/operator log lines about held logins: /' || true
