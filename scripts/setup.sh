#!/usr/bin/env bash
# Installs what the kiosk and its tests need on a Debian machine (chromium: the browser the operator
# pages are tested in), then restores NuGet packages.
# Safe to run again: it installs only what is missing.
set -euo pipefail
cd "$(dirname "$0")/.."

need=()
have_pkg() { dpkg-query -W -f='${Status}' "$1" 2>/dev/null | grep -q "install ok installed"; }
for p in xvfb xauth xdotool libgl1-mesa-dri libglx-mesa0 fonts-cns11643-kai fonts-dejavu-core fonts-noto-cjk fontconfig imagemagick espeak-ng postgresql chromium; do
  have_pkg "$p" || need+=("$p")
done
if [ ${#need[@]} -gt 0 ]; then
  echo "setup: installing ${need[*]}"
  sudo_cmd=""
  if [ "$(id -u)" -ne 0 ]; then sudo_cmd="sudo"; fi
  $sudo_cmd apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $sudo_cmd apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null
  fc-cache -f >/dev/null 2>&1 || true
fi
# Debian's postgresql package starts a cluster of its own at install; the tests start throw-away ones
# (scripts/pg-cluster.sh) and need none running.

if ! command -v dotnet >/dev/null 2>&1; then
  echo "setup: the .NET 10 SDK is missing (https://dot.net); install it and run again" >&2
  exit 1
fi
dotnet restore Kiosk.slnx --nologo -v quiet
