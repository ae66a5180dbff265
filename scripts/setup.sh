#!/usr/bin/env bash
# Installs what a fresh Debian machine lacks to build, run, test and package Reelora:
# the window's GL and X libraries, Xvfb for running without a display, ffmpeg/ffprobe for
# recording and playing films, and the Debian tools that build and check the package (dpkg-deb
# comes with every Debian). The .NET SDK must already be there.
set -euo pipefail

if ! command -v dotnet >/dev/null 2>&1; then
  echo "setup: the .NET SDK (dotnet) is missing; install the .NET 10 SDK first (check: dotnet --version)." >&2
  exit 1
fi
# net10.0 needs an SDK of major version 10 or later.
if ! dotnet --list-sdks 2>/dev/null | grep -qE '^(1[0-9]|[2-9][0-9])\.'; then
  echo "setup: Reelora needs the .NET 10 SDK; this machine has: $(dotnet --list-sdks 2>/dev/null | cut -d' ' -f1 | tr '\n' ' ')" >&2
  echo "setup: install the .NET 10 SDK beside it (check: dotnet --version prints 10.0.x or later)." >&2
  exit 1
fi

# Debian package -> a file that shows it is installed.
declare -A wanted=(
  [xvfb]=/usr/bin/Xvfb
  [xauth]=/usr/bin/xauth
  [ffmpeg]=/usr/bin/ffprobe
  [libgl1]=/usr/lib/x86_64-linux-gnu/libGL.so.1
  [libgl1-mesa-dri]=/usr/lib/x86_64-linux-gnu/dri
  [libglx-mesa0]=/usr/lib/x86_64-linux-gnu/libGLX_mesa.so.0
  [libx11-6]=/usr/lib/x86_64-linux-gnu/libX11.so.6
  [libxrandr2]=/usr/lib/x86_64-linux-gnu/libXrandr.so.2
  [libxi6]=/usr/lib/x86_64-linux-gnu/libXi.so.6
  [libxcursor1]=/usr/lib/x86_64-linux-gnu/libXcursor.so.1
  [libxinerama1]=/usr/lib/x86_64-linux-gnu/libXinerama.so.1
  [libasound2]=/usr/lib/x86_64-linux-gnu/libasound.so.2
  [libfontconfig1]=/usr/lib/x86_64-linux-gnu/libfontconfig.so.1
  [xdg-utils]=/usr/bin/xdg-open
  [xdotool]=/usr/bin/xdotool
  [librsvg2-bin]=/usr/bin/rsvg-convert
  [binutils]=/usr/bin/strip
  [desktop-file-utils]=/usr/bin/desktop-file-validate
  [appstream]=/usr/bin/appstreamcli
  [lintian]=/usr/bin/lintian
  # The filming benchmark's busy machine (bench/README.md, "Filming"): every core kept busy.
  [stress-ng]=/usr/bin/stress-ng
)

missing=()
for pkg in "${!wanted[@]}"; do
  if [ ! -e "${wanted[$pkg]}" ] && ! dpkg -s "$pkg" >/dev/null 2>&1; then
    missing+=("$pkg")
  fi
done

if [ ${#missing[@]} -eq 0 ]; then
  echo "setup: system packages present."
  exit 0
fi

IFS=$'\n' sorted=($(sort <<<"${missing[*]}")); unset IFS
echo "setup: installing missing system packages: ${sorted[*]}"
if [ "$(id -u)" -eq 0 ]; then
  export DEBIAN_FRONTEND=noninteractive
  apt-get update -qq
  apt-get install -y -qq --no-install-recommends "${sorted[@]}" >/dev/null
  echo "setup: installed."
elif command -v sudo >/dev/null 2>&1 && sudo -n true 2>/dev/null; then
  sudo apt-get update -qq
  sudo DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${sorted[@]}" >/dev/null
  echo "setup: installed."
else
  echo "setup: not root; run this, then try again:" >&2
  echo "  sudo apt-get update && sudo apt-get install -y ${sorted[*]}" >&2
  exit 1
fi
