#!/usr/bin/env bash
# Runs a command in a window session of its own: a virtual display whose number Xvfb picks and reports itself
# (-displayfd), never guessed as "xvfb-run -a" does, and a private sound server (build/sound-server.sh), so two runs
# on one machine never share either. "build/with-display.sh COMMAND [ARGS...]"; the command's exit code is kept.
set -u
if [ $# -eq 0 ]; then
  echo "usage: $0 COMMAND [ARGS...]" >&2
  exit 2
fi
if ! command -v Xvfb >/dev/null 2>&1; then
  echo "Xvfb is not installed (the xvfb package; test.sh installs it when run as root)" >&2
  exit 3
fi
here=$(cd "$(dirname "$0")" && pwd)
dir=$(mktemp -d "${TMPDIR:-/tmp}/lagoon-window.XXXXXX")
xvfb=""
cleanup() {
  [ -n "$xvfb" ] && kill "$xvfb" 2>/dev/null && wait "$xvfb" 2>/dev/null
  "$here/sound-server.sh" stop "$dir/sound" >/dev/null 2>&1
  rm -rf "$dir"
}
trap cleanup EXIT
trap 'exit 130' INT TERM HUP

Xvfb -displayfd 3 -screen 0 "${LAGOON_SCREEN:-1600x3300x24}" -nolisten tcp -noreset 3>"$dir/display" 2>"$dir/xvfb.log" &
xvfb=$!
for _ in $(seq 200); do
  [ -s "$dir/display" ] && break
  kill -0 "$xvfb" 2>/dev/null || break
  sleep 0.05
done
number=$(head -n 1 "$dir/display" 2>/dev/null)
if [ -z "$number" ]; then
  echo "Xvfb reported no display: $(tail -n 3 "$dir/xvfb.log" | tr '\n' ' ')" >&2
  exit 1
fi
export DISPLAY=":$number"
unset WAYLAND_DISPLAY
if server=$("$here/sound-server.sh" start "$dir/sound" 2>"$dir/sound.err"); then
  export PULSE_SERVER="$server"
else
  echo "warning: no sound server ($(cat "$dir/sound.err")); the run is silent" >&2
fi
"$@"
