#!/usr/bin/env bash
# Builds the Debian package dist/reelora_<version>_amd64.deb: a self-contained publish of the app
# (no .NET runtime needed where it is installed) under /usr/lib/reelora, /usr/bin/reelora, the menu
# entry with its icons, the AppStream metainfo, the man page and the copyright notes.
#
#   package.sh [--out DIR] [--work DIR]
#
# --out is where the .deb goes (default dist/); --work holds the publish's own build folders and the
# package tree (default a temporary folder, removed afterwards), so the package never shares build
# output with a developer's build or a test run. The version is the one Directory.Build.props sets.
set -euo pipefail
cd "$(dirname "$0")/.."
repo=$(pwd)

out="$repo/dist"
work=""
while [ $# -gt 0 ]; do
  case "$1" in
    --out) out=$(realpath -m "$2"); shift 2 ;;
    --work) work=$(realpath -m "$2"); shift 2 ;;
    *) echo "usage: package.sh [--out DIR] [--work DIR]" >&2; exit 2 ;;
  esac
done

for tool in dotnet dpkg-deb rsvg-convert gzip strip; do
  command -v "$tool" >/dev/null 2>&1 || { echo "package: $tool is missing; run scripts/setup.sh" >&2; exit 1; }
done

version=$(sed -n 's|.*<Version>\([^<]*\)</Version>.*|\1|p' Directory.Build.props | head -1)
[[ "$version" =~ ^[0-9]+\.[0-9]+\.[0-9]+$ ]] || { echo "package: no <Version> in Directory.Build.props (found '$version')" >&2; exit 1; }
# The release date is the commit's, so the same commit makes the same package.
date=$(git log -1 --format=%cs 2>/dev/null || date -u +%F)
when=$(git log -1 --format=%cD 2>/dev/null || date -u -R)
export SOURCE_DATE_EPOCH=$(git log -1 --format=%ct 2>/dev/null || date +%s)

own_work=0
if [ -z "$work" ]; then
  work=$(mktemp -d "${TMPDIR:-/tmp}/reelora-package.XXXXXX")
  own_work=1
fi
cleanup() { [ "$own_work" -eq 1 ] && rm -rf "$work"; return 0; }
trap cleanup EXIT
root="$work/root"
rm -rf "$root"
lib="$root/usr/lib/reelora"
id=example.reelora.Reelora

echo "package: publishing Reelora $version (self-contained, linux-x64)"
dotnet publish src/Reelora/Reelora.csproj --nologo -v quiet -c Release -r linux-x64 --self-contained \
  --artifacts-path "$work/artifacts" -o "$lib" -p:DebugType=none -p:GenerateDocumentationFile=false
# The trace provider is loaded only where LTTng is installed; shipped, it would need LTTng to be.
# The theme studio's own launcher is not needed: the app runs the studio in its own process.
rm -f "$lib/libcoreclrtraceptprovider.so" "$lib/Reelora.Themes"
[ -x "$lib/Reelora" ] || { echo "package: the publish made no $lib/Reelora" >&2; exit 1; }
# The NuGet builds of these two keep their symbol tables (10 MB of SkiaSharp's 11).
strip --strip-unneeded --remove-section=.comment "$lib/libSkiaSharp.so" "$lib/libraylib.so"

mkdir -p "$root/usr/bin" "$root/usr/share/applications" "$root/usr/share/metainfo" \
  "$root/usr/share/man/man1" "$root/usr/share/doc/reelora" "$root/usr/share/icons/hicolor/scalable/apps" "$root/DEBIAN"
ln -s ../lib/reelora/Reelora "$root/usr/bin/reelora"
cp packaging/$id.desktop "$root/usr/share/applications/"
sed "s/@VERSION@/$version/; s/@DATE@/$date/" packaging/$id.metainfo.xml > "$root/usr/share/metainfo/$id.metainfo.xml"
cp packaging/reelora.svg "$root/usr/share/icons/hicolor/scalable/apps/$id.svg"
for size in 16 24 32 48 64 128 256 512; do
  mkdir -p "$root/usr/share/icons/hicolor/${size}x${size}/apps"
  rsvg-convert -w "$size" -h "$size" packaging/reelora.svg -o "$root/usr/share/icons/hicolor/${size}x${size}/apps/$id.png"
done
sed "s/@VERSION@/$version/; s/@DATE@/$date/" packaging/reelora.1 | gzip -9n > "$root/usr/share/man/man1/reelora.1.gz"
cp packaging/copyright "$root/usr/share/doc/reelora/copyright"
printf 'reelora (%s) stable; urgency=medium\n\n  * Release %s: see the README of the repository.\n\n -- The Reelora developers <developers@reelora.example>  %s\n' \
  "$version" "$version" "$when" | gzip -9n > "$root/usr/share/doc/reelora/changelog.gz"

# Plain modes: folders and the two launchers executable, everything else read-only data.
find "$root" -type d -exec chmod 0755 {} +
find "$root" -type f -exec chmod 0644 {} +
chmod 0755 "$lib/Reelora" "$lib/createdump"

installed=$(du -sk --exclude=DEBIAN "$root" | cut -f1)
# The window's GL and X libraries (loaded by raylib's GLFW and the app), the sound library, TLS for
# an https theme server, ffmpeg/ffprobe for recording and playback, xdg-open for links and sharing.
depends="libc6 (>= 2.34), libgcc-s1, libstdc++6, libssl3, libgl1, libgl1-mesa-dri, libglx-mesa0 | libglx-vendor, libx11-6, libx11-xcb1, libxrandr2, libxi6, libxcursor1, libxinerama1, libxext6, libxrender1, libxxf86vm1, libasound2, ffmpeg, xdg-utils"
cat > "$root/DEBIAN/control" <<CONTROL
Package: reelora
Version: $version
Architecture: amd64
Maintainer: The Reelora developers <developers@reelora.example>
Installed-Size: $installed
Depends: $depends
Recommends: xvfb
Section: video
Priority: optional
Homepage: https://reelora.example/
Description: turn your photos into a short 3D photo film
 Reelora films your own photos in a 3D scene. Pick one of twenty themes
 (festivals, national days, a printer room, a theater, a ship at sea, a love
 theme), choose photos from your Pictures folder and crop them, and Reelora
 films the theme with your photos on its surfaces into an MP4 with its music,
 saves it in your Videos folder and plays it back.
 .
 The reelora film command makes the same films from photos in a terminal or
 a script; with Xvfb installed it needs no display.
CONTROL
# What lintian would have Debian's copies stand in for, and why they cannot: packaging/lintian-overrides.
mkdir -p "$root/usr/share/lintian/overrides"
cp packaging/lintian-overrides "$root/usr/share/lintian/overrides/reelora"
chmod 0644 "$root/usr/share/lintian/overrides/reelora"
(cd "$root" && find usr -type f -print0 | sort -z | xargs -0 md5sum) > "$root/DEBIAN/md5sums"
chmod 0644 "$root/DEBIAN/control" "$root/DEBIAN/md5sums"

mkdir -p "$out"
deb="$out/reelora_${version}_amd64.deb"
dpkg-deb --root-owner-group -Zxz --build "$root" "$deb" >/dev/null
echo "package: $deb ($(du -h "$deb" | cut -f1), installed $((installed / 1024)) MB)"
