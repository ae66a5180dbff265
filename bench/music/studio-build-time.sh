#!/usr/bin/env bash
# Wall time of the studio building all twenty themes and tunes (what the app does at its first
# start), this checkout's build against another, alternating within each run; min / median / max.
#
#   bash bench/music/studio-build-time.sh [--runs N] [--against OTHER/Reelora.Themes.dll]
set -euo pipefail
cd "$(dirname "$0")/../.."
runs=5
against=""
while [ $# -gt 0 ]; do
  case "$1" in
    --runs) runs=$2; shift 2 ;;
    --against) against=$2; shift 2 ;;
    *) echo "unknown option $1" >&2; exit 2 ;;
  esac
done
dotnet build src/Reelora.Themes -c Release -v q -nologo >&2
this=src/Reelora.Themes/bin/Release/net10.0/Reelora.Themes.dll
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
time_build() {
  rm -rf "$work/out"
  local start end
  start=$(date +%s.%N)
  dotnet "$1" build --out "$work/out" >/dev/null
  end=$(date +%s.%N)
  awk -v a="$start" -v b="$end" 'BEGIN { printf "%.2f\n", b - a }'
}
stats() { sort -n | awk '{ v[NR] = $1 } END { printf "%.2f / %.2f / %.2f", v[1], v[int((NR + 1) / 2)], v[NR] }'; }
: > "$work/this"; : > "$work/other"; : > "$work/ratio"
for ((r = 1; r <= runs; r++)); do
  a=$(time_build "$this")
  echo "$a" >> "$work/this"
  if [ -n "$against" ]; then
    b=$(time_build "$against")
    echo "$b" >> "$work/other"
    awk -v a="$a" -v b="$b" 'BEGIN { printf "%.2f\n", a / b }' >> "$work/ratio"
    echo "run $r: this $a s, other $b s" >&2
  else
    echo "run $r: this $a s" >&2
  fi
done
echo "| Build | min / median / max (s) |"
echo "|---|---|"
echo "| this checkout | $(stats < "$work/this") |"
if [ -n "$against" ]; then
  echo "| $against | $(stats < "$work/other") |"
  echo "| ratio this / other (per run) | $(stats < "$work/ratio") |"
fi
