#!/usr/bin/env bash
# Films every theme (or the ones named) with the app's film command and measures each film's sound
# from the MP4 alone: integrated loudness and true peak (ffmpeg's ebur128), the RMS of the sound's
# last half second, and the lengths of picture and sound. Prints a Markdown table.
#
#   bash bench/music/film-sound.sh [--size WxH] [--out DIR] [s1 s2 ...]
#
# The themes are built by this checkout's studio into DIR/cache, so other builds' caches are left alone.
set -euo pipefail
cd "$(dirname "$0")/../.."
size=270x480
out=/tmp/film-sound
themes=()
while [ $# -gt 0 ]; do
  case "$1" in
    --size) size=$2; shift 2 ;;
    --out) out=$2; shift 2 ;;
    *) themes+=("$1"); shift ;;
  esac
done
[ ${#themes[@]} -gt 0 ] || themes=(s1 s2 s3 s4 s5 s6 s7 s8 s9 s10 s11 s12 s13 s14 s15 s16 s17 s18 s19 s20)
mkdir -p "$out"

pairs=()
for t in "${themes[@]}"; do
  pairs+=(--theme "$t" --out "$out/$t.mp4")
done
# One run for all: the engine is loaded once; portrait films use WxH, landscape ones HxW.
dotnet run --project src/Reelora -c Release -- film --photo - "${pairs[@]}" --size "$size" --progress none --quiet \
  "--CacheDirectory=$out/cache" >&2

printf '| Theme | Integrated (LUFS) | True peak (dBTP) | Last 0.5 s RMS (dBFS) | Picture (s) | Sound (s) |\n'
printf '|---|---|---|---|---|---|\n'
for t in "${themes[@]}"; do
  f="$out/$t.mp4"
  summary=$(ffmpeg -nostats -hide_banner -i "$f" -vn -af ebur128=peak=true -f null - 2>&1 | tail -12)
  lufs=$(awk '/^ +I:/ {print $2}' <<<"$summary")
  peak=$(awk '/^ +Peak:/ {print $2}' <<<"$summary")
  video=$(ffprobe -v error -select_streams v:0 -show_entries stream=duration -of csv=p=0 "$f")
  audio=$(ffprobe -v error -select_streams a:0 -show_entries stream=duration -of csv=p=0 "$f")
  start=$(awk -v a="$audio" 'BEGIN { printf "%.3f", a - 0.5 }')
  rms=$(ffmpeg -nostats -hide_banner -i "$f" -vn -af "atrim=start=$start,astats=measure_perchannel=none" -f null - 2>&1 \
    | awk '/RMS level dB/ {print $NF}' | tail -1)
  printf '| %s | %s | %s | %s | %.3f | %.3f |\n' "$t" "$lufs" "$peak" "$rms" "$video" "$audio"
done
