#!/usr/bin/env bash
# Runs a command with a display.
#
#   with-display.sh [--private] command [args...]
#
# Without --private the user's display is used when DISPLAY is set. With --private, or when there
# is no DISPLAY, a private Xvfb is started for this command alone and stopped after it, whatever
# way the command ends. Xvfb picks a free display number itself (-displayfd), so two runs started
# at once never race for the same number.
set -euo pipefail

private=0
if [ "${1:-}" = "--private" ]; then
  private=1
  shift
fi

if [ $# -eq 0 ]; then
  echo "usage: with-display.sh [--private] command [args...]" >&2
  exit 2
fi

if [ "$private" -eq 0 ] && [ -n "${DISPLAY:-}" ]; then
  exec "$@"
fi

if ! command -v Xvfb >/dev/null 2>&1; then
  echo "with-display: Xvfb is not installed; run scripts/setup.sh (or apt-get install xvfb)." >&2
  exit 1
fi

work=$(mktemp -d "${TMPDIR:-/tmp}/reelora-xvfb.XXXXXX")
log="$work/xvfb.log"
xvfb_pid=""

stop_xvfb() {
  if [ -n "$xvfb_pid" ] && kill -0 "$xvfb_pid" 2>/dev/null; then
    kill "$xvfb_pid" 2>/dev/null || true
    # Give it a moment to remove its lock and socket; then make sure it is gone.
    for _ in $(seq 1 50); do
      kill -0 "$xvfb_pid" 2>/dev/null || break
      sleep 0.1
    done
    kill -9 "$xvfb_pid" 2>/dev/null || true
    wait "$xvfb_pid" 2>/dev/null || true
  fi
  rm -rf "$work"
}
trap stop_xvfb EXIT

fail() {
  echo "with-display: $1" >&2
  if [ -s "$log" ]; then
    echo "with-display: Xvfb log ($log):" >&2
    sed 's/^/  | /' "$log" >&2
  fi
  exit 1
}

# Xvfb writes the display number it took to the given descriptor once it accepts clients.
Xvfb -displayfd 3 -screen 0 1920x1080x24 -nolisten tcp 3>"$work/display" >"$log" 2>&1 &
xvfb_pid=$!

number=""
for _ in $(seq 1 100); do
  if [ -s "$work/display" ]; then
    number=$(tr -dc '0-9' <"$work/display")
    [ -n "$number" ] && break
  fi
  kill -0 "$xvfb_pid" 2>/dev/null || { wait "$xvfb_pid" 2>/dev/null || true; fail "Xvfb exited before it took a display."; }
  sleep 0.1
done
[ -n "$number" ] || fail "Xvfb did not report a display within 10 seconds."

export DISPLAY=":$number"
if command -v xdpyinfo >/dev/null 2>&1 && ! xdpyinfo >/dev/null 2>&1; then
  fail "Xvfb reported $DISPLAY but no client can connect to it."
fi

echo "with-display: private Xvfb on $DISPLAY (1920x1080, 24-bit)"

# The command runs in the background so that a TERM or INT sent to this script reaches it (bash
# runs traps only between commands) and the Xvfb is stopped as soon as it ends. A background
# command of a script ignores INT, so Ctrl-C is passed on to it as TERM.
child=""
forward() { [ -n "$child" ] && kill -TERM "$child" 2>/dev/null || true; }
trap forward TERM INT
if { : <&0; } 2>/dev/null; then
  "$@" <&0 &
else
  "$@" </dev/null &
fi
child=$!
status=0
while :; do
  if wait "$child"; then
    status=0
  else
    status=$?
  fi
  kill -0 "$child" 2>/dev/null || break
done
exit "$status"
