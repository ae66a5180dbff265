#!/usr/bin/env bash
# Films one theme (with the camera-size photos in /tmp/photos) with the theme's tune and with a person's own music (a quiet and a loud source),
# alternating, in one run of the film command (a job file), and measures every film from the MP4:
# integrated loudness and true peak (ffmpeg ebur128=peak=true), and the time the film took to make
# (the film command's "made in": the theme, the photos and the music made ready, then every frame)
# over the film's length, per source and as a ratio to the theme-tune film made just before it.
#
#   bash bench/music/user-music.sh [--quick] [--runs N] [--theme s1] [--size WxH] [--out DIR]
#
# --quick: one film of each; --size: the films' size (270x480 by default, where the music's share of
# the making time is the largest; 1080x1920 is the app's); --measure: only measure the films of an earlier run in DIR.
# The test music is made with ffmpeg under DIR/music.
set -euo pipefail
cd "$(dirname "$0")/../.."

runs=3 theme=s1 out=/tmp/reelora-user-music size=270x480 measure=0
while [ $# -gt 0 ]; do
  case "$1" in
    --quick) runs=1 ;;
    --measure) measure=1 ;;
    --runs) runs=$2; shift ;;
    --theme) theme=$2; shift ;;
    --size) size=$2; shift ;;
    --out) out=$2; shift ;;
    *) echo "unknown option $1" >&2; exit 2 ;;
  esac
  shift
done
mkdir -p "$out/music" "$out/films"
sources=(tune quiet loud)

if [ "$measure" -eq 0 ]; then
# Quiet: two soft tones with a slow swell, MP3 (about -42 LUFS). Loud: pink noise pushed to the
# limiter, FLAC (about -3 LUFS). Both longer than the film, so each is cut from a start offset.
ffmpeg -v error -y -f lavfi -i "aevalsrc=0.01*sin(2*PI*440*t)+0.006*sin(2*PI*660*t)*(1+sin(2*PI*0.5*t)):s=44100:d=90" \
  -ac 2 -c:a libmp3lame -b:a 128k "$out/music/quiet.mp3"
ffmpeg -v error -y -f lavfi -i "anoisesrc=c=pink:a=0.9:d=90:r=44100" -af "volume=6dB,alimiter=limit=0.98" -ac 2 -c:a flac "$out/music/loud.flac"

{
  printf '{ "films": [\n'
  sep=""
  for r in $(seq "$runs"); do
    for s in "${sources[@]}"; do
      case "$s" in
        tune) music="" ;;
        quiet) music=", \"music\": \"music/quiet.mp3\", \"musicStart\": 20" ;;
        loud) music=", \"music\": \"music/loud.flac\", \"musicStart\": 20" ;;
      esac
      printf '%s  { "theme": "%s", "photos": ["/tmp/photos/astronaut.jpg", "/tmp/photos/coffee.jpg", "/tmp/photos/rocket.jpg"], "out": "films/%s-%s.mp4", "size": "%s"%s }' "$sep" "$theme" "$s" "$r" "$size" "$music"
      sep=$',\n'
    done
  done
  printf '\n] }\n'
} > "$out/films.json"

dotnet build src/Reelora/Reelora.csproj -c Release --nologo -v quiet >&2
dotnet src/Reelora/bin/Release/net10.0/Reelora.dll film --job "$out/films.json" --progress none "--CacheDirectory=$out/cache" \
  | tee "$out/film.out" >&2
cut -d' ' -f1-3 /proc/loadavg > "$out/load.txt"
fi
load=$(cat "$out/load.txt" 2>/dev/null || cut -d' ' -f1-3 /proc/loadavg)

# "Saved DIR/films/SRC-R.mp4: N frames, F s of film, made in M s (...)" -> SRC R made/film
awk '/^Saved/ { f=$2; sub(/:$/, "", f); n=split(f, p, "/"); split(p[n], q, /[-.]/);
  for (i=1;i<=NF;i++) { if ($i=="film,") film=$(i-3); if ($i=="made") made=$(i+2) }
  printf "%s %s %.4f\n", q[1], q[2], made/film }' "$out/film.out" > "$out/speed.txt"

stats() { sort -g | awk '{ v[NR]=$1 } END { if (NR==0) { print "- / - / -"; exit }
  printf "%.3g / %.3g / %.3g", v[1], v[int((NR+1)/2)], v[NR] }'; }

printf '\n%s, %s, %s film(s) of each, %s; load average %s\n\n' "$theme" "$size" "$runs" "$(date -u +%Y-%m-%d)" "$load"
printf '| Sound | Integrated (LUFS) min / median / max | True peak (dBTP) min / median / max | Making time / film length min / median / max | Ratio to the tune film before it |\n'
printf '|---|---|---|---|---|\n'
for s in "${sources[@]}"; do
  lufs=() peaks=()
  for r in $(seq "$runs"); do
    summary=$(ffmpeg -nostats -hide_banner -i "$out/films/$s-$r.mp4" -vn -af ebur128=peak=true -f null - 2>&1 | tail -12)
    lufs+=("$(awk '/^ +I:/ {print $2}' <<<"$summary")")
    peaks+=("$(awk '/^ +Peak:/ {print $2}' <<<"$summary")")
  done
  speed=$(awk -v s="$s" '$1==s {print $3}' "$out/speed.txt" | stats)
  ratio=$(awk -v s="$s" '$1=="tune" {t[$2]=$3} $1==s {v[$2]=$3} END { for (r in v) if (t[r] > 0) print v[r]/t[r] }' "$out/speed.txt" | stats)
  printf '| %s | %s | %s | %s | %s |\n' "$s" "$(printf '%s\n' "${lufs[@]}" | stats)" "$(printf '%s\n' "${peaks[@]}" | stats)" "$speed" "$ratio"
done
