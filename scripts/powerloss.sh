#!/usr/bin/env bash
# The power cut at any moment: kills a process writing each durable store of the kiosk (settings, record files,
# the file manager's copy, a version's installation, the log) with SIGKILL at random moments, KILLS times in all
# (default 1000), checks after each kill that every store opens whole with the old or the new state, and boots
# the kiosk headless on the data folder every 25th round and after every round that found something.
# Prints kills, stores checked, damaged and the boots that did not reach the main menu; exit 0 when both are 0.
#   bash scripts/powerloss.sh [KILLS] [--boot-every N] [--stores settings,records,copy,version,log] [--keep]
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build src/Kiosk/Kiosk.csproj -c Release -v q -nologo >/dev/null
dotnet build bench/Kiosk.Bench/Kiosk.Bench.csproj -c Release -v q -nologo >/dev/null
kills=1000
if [[ $# -gt 0 && $1 =~ ^[0-9]+$ ]]; then kills=$1; shift; fi
exec dotnet bench/Kiosk.Bench/bin/Release/net10.0/Kiosk.Bench.dll powerloss "$kills" \
    --kiosk src/Kiosk/bin/Release/net10.0/kiosk.dll "$@"
