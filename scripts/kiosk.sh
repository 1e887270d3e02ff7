#!/usr/bin/env bash
# Runs the kiosk in a window, on the embedded stand-in service. Arguments go to the kiosk
# (try --help), relative paths among them taken from the folder it is started in. Without a
# display the window runs on a virtual one (Xvfb); --help, --headless and the commands need none.
# KIOSK_DLL=path/to/kiosk.dll runs that build as it is instead of installing and publishing.
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
dll=${KIOSK_DLL:-}
if [ -z "$dll" ]; then
  bash "$root/scripts/setup.sh"
  # published ahead-of-time compiled (ReadyToRun): a visitor's first visit after a start does not wait
  # for the JIT compiler in the middle of its frames
  case "$(uname -m)" in
    aarch64 | arm64) rid=linux-arm64 ;;
    *) rid=linux-x64 ;;
  esac
  dotnet publish "$root/src/Kiosk" -c Release -r "$rid" --self-contained false -p:PublishReadyToRun=true \
    -o "$root/artifacts/kiosk" --nologo -v quiet -clp:ErrorsOnly
  dll=$root/artifacts/kiosk/kiosk.dll
fi
# the kiosk itself says whether this command line opens a window
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ] && [ "$(KIOSK_ASK_DISPLAY=1 dotnet "$dll" "$@")" = display ]; then
  echo "kiosk: no display found, running on a virtual screen (Xvfb)"
  exec xvfb-run -a -s "-screen 0 1920x1080x24" dotnet "$dll" "$@"
fi
exec dotnet "$dll" "$@"
