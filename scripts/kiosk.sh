#!/usr/bin/env bash
# Runs the kiosk in a window, on the embedded stand-in service. Arguments go to the kiosk
# (try --help). Without a display it runs on a virtual one (Xvfb).
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
dotnet build src/Kiosk -c Release --nologo -v quiet -clp:ErrorsOnly
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ] && [[ " $* " != *" --headless "* ]]; then
  echo "kiosk: no display found, running on a virtual screen (Xvfb)"
  exec xvfb-run -a -s "-screen 0 1920x1080x24" dotnet src/Kiosk/bin/Release/net10.0/kiosk.dll "$@"
fi
exec dotnet src/Kiosk/bin/Release/net10.0/kiosk.dll "$@"
