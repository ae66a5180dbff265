#!/usr/bin/env bash
# Sets up what is missing, builds, and starts Reelora in a window. Arguments go to the app
# (for example --AppDataDirectory=/tmp/reelora or --ThemeBaseUrl=https://example.org/themes).
# The window opens on the user's display; with no DISPLAY it runs on a private Xvfb.
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
echo "run: building"
dotnet build src/Reelora/Reelora.csproj --nologo -v quiet -c Release
echo "run: starting Reelora"
bash scripts/with-display.sh dotnet src/Reelora/bin/Release/net10.0/Reelora.dll "$@"
