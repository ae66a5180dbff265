#!/usr/bin/env bash
# Sets up what is missing, builds, and runs every test. Windowed tests need a display: one is
# started with Xvfb when there is none.
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
echo "test: building and running all tests"
bash scripts/with-display.sh dotnet test Reelora.sln --nologo -- RunConfiguration.TestSessionTimeout=2400000
