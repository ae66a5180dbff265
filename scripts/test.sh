#!/usr/bin/env bash
# Sets up what is missing, builds, and runs every test. Windowed tests always get a private Xvfb,
# even when DISPLAY is set, so they never open windows on (or send input to) the user's desktop.
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
echo "test: building and running all tests"
# Release, as scripts/run.sh builds the app: the tests hold the code users run, and the theme builds,
# tune renders and software renders the tests wait on run four to five times faster than in Debug.
bash scripts/with-display.sh --private dotnet test Reelora.sln -c Release --nologo -- RunConfiguration.TestSessionTimeout=2400000
