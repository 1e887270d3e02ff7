#!/usr/bin/env bash
# Runs the kiosk in a window, on the embedded stand-in service. Arguments go to the kiosk
# (try --help). Without a display it runs on a virtual one (Xvfb).
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
# published ahead-of-time compiled (ReadyToRun): a visitor's first visit after a start does not wait
# for the JIT compiler in the middle of its frames
case "$(uname -m)" in
  aarch64 | arm64) rid=linux-arm64 ;;
  *) rid=linux-x64 ;;
esac
dotnet publish src/Kiosk -c Release -r "$rid" --self-contained false -p:PublishReadyToRun=true \
  -o artifacts/kiosk --nologo -v quiet -clp:ErrorsOnly
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ] && [[ " $* " != *" --headless "* ]]; then
  echo "kiosk: no display found, running on a virtual screen (Xvfb)"
  exec xvfb-run -a -s "-screen 0 1920x1080x24" dotnet artifacts/kiosk/kiosk.dll "$@"
fi
exec dotnet artifacts/kiosk/kiosk.dll "$@"
