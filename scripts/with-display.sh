#!/usr/bin/env bash
# Runs a command with a display: the user's own when DISPLAY is set, otherwise a private Xvfb
# started for this command alone and stopped after it.
set -euo pipefail

if [ -n "${DISPLAY:-}" ]; then
  exec "$@"
fi

for n in $(seq 90 130); do
  if [ ! -e "/tmp/.X11-unix/X$n" ] && [ ! -e "/tmp/.X$n-lock" ]; then
    display=":$n"
    break
  fi
done
: "${display:?no free X display number between :90 and :130}"

echo "with-display: no DISPLAY; starting Xvfb on $display (1920x1080, 24-bit)"
Xvfb "$display" -screen 0 1920x1080x24 -nolisten tcp >/tmp/reelora-xvfb-${display#:}.log 2>&1 &
xvfb_pid=$!
trap 'kill "$xvfb_pid" 2>/dev/null || true; wait "$xvfb_pid" 2>/dev/null || true' EXIT
for _ in $(seq 1 50); do
  [ -e "/tmp/.X11-unix/X${display#:}" ] && break
  sleep 0.1
done
export DISPLAY="$display"
status=0
"$@" || status=$?
exit "$status"
