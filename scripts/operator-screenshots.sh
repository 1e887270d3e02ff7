#!/usr/bin/env bash
# Screenshots of a temple's operator page (admin/) with seeded figures, at a phone's width (390 px) and a
# desk's (1280 px), taken by the browser tests in the system's chromium: FOLDER/operator-phone.png and
# FOLDER/operator-desktop.png (default FOLDER: artifacts/operator-screenshots).
set -euo pipefail
cd "$(dirname "$0")/.."
folder=$(realpath -m "${1:-artifacts/operator-screenshots}")
bash scripts/setup.sh
dotnet build tests/DivinationService.Tests -c Release --nologo -v quiet -clp:ErrorsOnly
mkdir -p "$folder"
OPERATOR_SCREENSHOTS="$folder" dotnet test tests/DivinationService.Tests/bin/Release/net10.0/DivinationService.Tests.dll --nologo \
  --filter "FullyQualifiedName~OperatorPageBrowserTests.The_page_fits_a_phone_and_a_desk" >/dev/null
ls -1 "$folder"/operator-*.png
