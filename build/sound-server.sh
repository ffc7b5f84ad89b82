#!/usr/bin/env bash
# A private sound server for the window tests: PulseAudio with one null sink, "lagoon", whose monitor the tests
# record. "start DIR" runs it with its socket and files in DIR and prints the value for PULSE_SERVER;
# "stop DIR" ends the server started there. Nothing of a desktop session's own sound setup is read or touched.
set -u
command=${1:-}
dir=${2:-}
if [ -z "$dir" ] || { [ "$command" != start ] && [ "$command" != stop ]; }; then
  echo "usage: $0 start|stop DIR" >&2
  exit 2
fi

if [ "$command" = stop ]; then
  if pid=$(cat "$dir/pulse/pid" 2>/dev/null) && kill "$pid" 2>/dev/null; then
    # It tidies its files away as it goes, the pid file last: wait for that, so the caller can remove the folder.
    for _ in $(seq 50); do
      [ -e "$dir/pulse/pid" ] || break
      sleep 0.1
    done
  fi
  exit 0
fi

if ! command -v pulseaudio >/dev/null 2>&1; then
  echo "pulseaudio is not installed (test.sh installs it when run as root)" >&2
  exit 3
fi
mkdir -p "$dir"
# -n: no default modules, only the socket (anyone on this machine may connect) and the null sink.
if ! HOME="$dir" XDG_RUNTIME_DIR="$dir" XDG_CONFIG_HOME="$dir" \
  pulseaudio -n --daemonize=yes --use-pid-file=yes --exit-idle-time=-1 --log-target="file:$dir/server.log" \
    -L "module-native-protocol-unix socket=$dir/native auth-anonymous=1" \
    -L "module-null-sink sink_name=lagoon rate=44100 channels=2 sink_properties=device.description=Lagoon" 2>>"$dir/server.log"; then
  echo "pulseaudio did not start: $(grep -v '^W: ' "$dir/server.log" 2>/dev/null | tail -n 3 | tr '\n' ' ')" >&2
  exit 1
fi
for _ in $(seq 50); do
  [ -S "$dir/native" ] && break
  sleep 0.1
done
if [ ! -S "$dir/native" ]; then
  echo "pulseaudio made no socket in $dir" >&2
  exit 1
fi
echo "unix:$dir/native"
