#!/usr/bin/env bash
# The outbox through a dead service and crashes: VISITS stick visits (default 50) are filed at the stand-in, the
# service is stopped while their ratings wait in the kiosk's outbox, then started again; the kiosk (a child process)
# sends them and is killed with SIGKILL KILLS times (default 20) while it does, and started again each time.
# Prints sent, duplicates and lost (both goals 0); exit 0 when both are 0.
#   bash scripts/outbox.sh [VISITS] [--kills K]
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build src/Kiosk/Kiosk.csproj -c Release -v q -nologo >/dev/null
dotnet build bench/Kiosk.Bench/Kiosk.Bench.csproj -c Release -v q -nologo >/dev/null
visits=50
if [[ $# -gt 0 && $1 =~ ^[0-9]+$ ]]; then visits=$1; shift; fi
kills=20
if [[ $# -gt 1 && $1 == --kills ]]; then kills=$2; shift 2; fi
exec dotnet bench/Kiosk.Bench/bin/Release/net10.0/Kiosk.Bench.dll outbox "$visits" --kills "$kills" \
    --kiosk src/Kiosk/bin/Release/net10.0/kiosk.dll "$@"
