#!/usr/bin/env bash
# Builds everything in Release and runs every test project; ends with "N passed, N failed".
set -uo pipefail
cd "$(dirname "$0")"

# Packages the window smoke test needs (a virtual display and a font) and curl; installed only when missing.
need=()
command -v Xvfb >/dev/null 2>&1 || need+=(xvfb)
command -v xauth >/dev/null 2>&1 || need+=(xauth)
# The stand-in backend's tests call it with curl, a client written elsewhere.
command -v curl >/dev/null 2>&1 || need+=(curl)
[ -n "$(fc-list 2>/dev/null | head -n 1)" ] || need+=(fontconfig fonts-dejavu-core)
if [ ${#need[@]} -gt 0 ]; then
  if [ "$(id -u)" = "0" ]; then
    echo "Installing ${need[*]}"
    apt-get update -qq >/dev/null 2>&1 || true
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${need[@]}" >/dev/null 2>&1 || echo "warning: could not install ${need[*]}"
  else
    echo "warning: missing ${need[*]} (run as root to install them)"
  fi
fi

# A sound server for the window tests to play into and record from (PulseAudio with a null sink), installed the
# same way when missing; without one the recorded audio checks are skipped, and say so.
sound=()
command -v pulseaudio >/dev/null 2>&1 || sound+=(pulseaudio)
command -v parec >/dev/null 2>&1 || sound+=(pulseaudio-utils)
if [ ${#sound[@]} -gt 0 ]; then
  if [ "$(id -u)" = "0" ]; then
    echo "Installing ${sound[*]}"
    apt-get update -qq >/dev/null 2>&1 || true
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${sound[@]}" >/dev/null 2>&1 || echo "warning: could not install ${sound[*]}"
  else
    echo "warning: missing ${sound[*]} (run as root to install them)"
  fi
fi
sound_dir=$(mktemp -d "${TMPDIR:-/tmp}/lagoon-sound.XXXXXX")
if server=$(build/sound-server.sh start "$sound_dir" 2>"$sound_dir/start.err"); then
  export PULSE_SERVER="$server"
  trap 'build/sound-server.sh stop "$sound_dir"; rm -rf "$sound_dir"' EXIT
else
  echo "warning: no sound server ($(cat "$sound_dir/start.err")); the recorded audio checks will be skipped"
  rm -rf "$sound_dir"
fi

results=artifacts/test-results
rm -rf "$results"
mkdir -p "$results"

if ! dotnet build Lagoon.slnx -c Release -nologo -v:q -clp:ErrorsOnly; then
  echo "build failed"
  echo "0 passed, 1 failed"
  exit 1
fi

# The projects run side by side, then the window tests on their own: they record the game's sound and time its
# frames, and a machine busy with the other projects makes the recorder drop audio that then reads as clicks.
run_tests() {
  dotnet test "$1" -c Release --no-build -nologo -v:q \
    --logger "trx" --logger "console;verbosity=minimal" --results-directory "$results/$(basename "$1" .csproj)"
}
status=0
pids=()
for project in tests/*/*.csproj; do
  case "$project" in *SmokeTests*) continue ;; esac
  run_tests "$project" & pids+=($!)
done
for pid in "${pids[@]}"; do wait "$pid" || status=1; done
for project in tests/*SmokeTests/*.csproj; do
  run_tests "$project" || status=1
done

passed=0; failed=0; skipped=0
for trx in "$results"/*/*.trx; do
  [ -f "$trx" ] || continue
  counters=$(grep -o '<Counters [^>]*>' "$trx" | head -n 1)
  get() { printf '%s' "$counters" | grep -o " $1=\"[0-9]*\"" | grep -o '[0-9]*'; }
  p=$(get passed); f=$(get failed); e=$(get error); t=$(get total); x=$(get executed)
  passed=$((passed + ${p:-0}))
  failed=$((failed + ${f:-0} + ${e:-0}))
  skipped=$((skipped + ${t:-0} - ${x:-0}))
done
if [ "$status" -ne 0 ] && [ "$failed" -eq 0 ]; then failed=1; fi

if [ "$skipped" -gt 0 ]; then
  echo "$passed passed, $failed failed, $skipped skipped"
else
  echo "$passed passed, $failed failed"
fi
[ "$failed" -eq 0 ] && [ "$status" -eq 0 ]
