#!/usr/bin/env bash
# How long a typed greeting takes to show in the scene, from the app's own log stamps.
#
#   bash scripts/with-display.sh --private bash bench/greeting/greeting-latency.sh [--quick]
#
# Builds the app (Release, as scripts/run.sh does), starts it in a private window, goes Main menu ->
# Festivals -> Diwali -> Choose photos -> Make my film with three stand-in photos, clicks the
# greeting field, then types letters one at a time with xdotool, each after the last one was shown.
# For each letter it prints two figures: the key sent (this script's clock) to the app's "Greeting
# shown" line (the frame that spells it has been drawn), and the app's "Greeting changed" line to
# its "Greeting shown" line.
# Prints min / median / max of both. --quick types 6 letters, otherwise 30.
set -euo pipefail
here=$(cd "$(dirname "$0")/../.." && pwd)
n=30
[ "${1:-}" = "--quick" ] && n=6
R=$(mktemp -d "${TMPDIR:-/tmp}/reelora-greeting-bench.XXXXXX")
app=""
trap '[ -n "$app" ] && kill "$app" 2>/dev/null; rm -rf "$R"' EXIT
mkdir -p "$R/data" "$R/cache" "$R/state"
photos=(astronaut chelsea coffee)
for i in 0 1 2; do
  ffmpeg -loglevel error -y -i "/tmp/photos/${photos[$i]}.jpg" -vf "crop=min(iw\,ih):min(iw\,ih),scale=600:600" "$R/data/pictures9$i.png"
  keys+="\"imagepaths9$i\": \"$R/data/pictures9$i.png\","
done
echo "{ ${keys%,} }" > "$R/data/preferences.json"
# Themes are built on the first run into the cache; a later run with REELORA_BENCH_CACHE set reuses them.
cache=${REELORA_BENCH_CACHE:-$R/cache}
dotnet build "$here/src/Reelora/Reelora.csproj" -c Release --nologo -v quiet >&2
dotnet "$here/src/Reelora/bin/Release/net10.0/Reelora.dll" --AppDataDirectory="$R/data" --CacheDirectory="$cache" --StateDirectory="$R/state" \
  --WindowHeight=960 --AudioOutput=null --BuiltInThemesPort=$((40000 + RANDOM % 20000)) > "$R/app.out" 2>&1 &
app=$!
waitcount() { for _ in $(seq 1 3000); do [ "$(grep -c -- "$1" "$R/app.out" || true)" -ge "$2" ] && return 0; sleep 0.1; done; echo "timed out waiting for: $1" >&2; exit 1; }
win=""
for _ in $(seq 1 600); do win=$(xdotool search --pid $app --name '^Reelora$' 2>/dev/null | head -1 || true); [ -n "$win" ] && break; sleep 0.1; done
waitcount "Scene opened: MainMenu" 1
click() {
  eval "$(xdotool getwindowgeometry --shell "$win")"
  local s; s=$(echo "$HEIGHT/1920" | bc -l)
  xdotool mousemove --window "$win" "$(printf %.0f "$(echo "$WIDTH/2 + ($1-540)*$s" | bc -l)")" "$(printf %.0f "$(echo "$2*$s" | bc -l)")" click 1
}
sleep 1; click 540 540; waitcount "Scene opened: SubMenu" 1; sleep 1.5
click 790 1320; waitcount "Start Visible" 1; sleep 1
click 540 1750; waitcount "Scene opened: PickImages" 1; sleep 1.5
click 760 1782; waitcount "Start Visible" 2; sleep 1
click 540 131; sleep 0.5
letters=ABCDEFGHIJKLMN
sent=()
for i in $(seq 1 "$n"); do
  # Fourteen places fit Diwali's end shot: past them the field is emptied and typing starts again.
  if [ $(( (i - 1) % 14 )) -eq 0 ] && [ "$i" -gt 1 ]; then
    xdotool key --window "$win" --delay 20 $(printf 'BackSpace %.0s' $(seq 1 14)); sleep 0.5
  fi
  shown=$(grep -c "Greeting shown" "$R/app.out" || true)
  sent+=("$(date +%H:%M:%S.%N)")
  xdotool type --window "$win" "${letters:$(( (i - 1) % 14 )):1}"
  waitcount "Greeting shown" $((shown + 1))
  sleep 0.25
done
kill "$app"; wait "$app" 2>/dev/null || true; app=""
python3 - "$R/app.out" "${sent[@]}" <<'PY'
import re, statistics, sys
def sec(t):
    h, m, s = t.split(":"); return int(h) * 3600 + int(m) * 60 + float(s)
lines = open(sys.argv[1]).read().splitlines()
changed = [sec(l.split()[0]) for l in lines if "Greeting changed" in l and '""' not in l]
shown = [sec(l.split()[0]) for l in lines if "Greeting shown" in l and '""' not in l]
sent = [sec(t[:15]) for t in sys.argv[2:]]
# Each letter: the first "shown" line after its key was sent, and the last "changed" line before that.
key_to_shown, change_to_shown = [], []
for s in sent:
    sh = min((x for x in shown if x >= s), default=None)
    ch = max((x for x in changed if x <= sh), default=None) if sh is not None else None
    if sh is not None:
        key_to_shown.append((sh - s) * 1000)
    if ch is not None:
        change_to_shown.append((sh - ch) * 1000)
def fig(name, v):
    print(f"{name:30s} n={len(v):3d}  min {min(v):6.1f} ms  median {statistics.median(v):6.1f} ms  max {max(v):6.1f} ms")
fig("key sent -> scene shows it", key_to_shown)
fig("change taken -> scene shows", change_to_shown)
PY
echo "load: $(cut -d' ' -f1-3 /proc/loadavg)"
