#!/usr/bin/env bash
# Starts the real game again and again under Xvfb, several at a time and with every core kept busy, and
# counts the launches that do not end cleanly (exit code 0, nothing written). Each launch draws a few
# frames and ends by itself; one in ten is sent SIGTERM while it starts instead (clean: exit 0, or 143
# when the signal came before the game's Main could take it).
#
#   tools/perf/launch-soak.sh [launches=500] [parallel=8] [load=cores]
#
# Ends with "N launches, N not clean" and exits 1 when any launch was not clean; the output of those
# launches is kept under $SOAK_LOGS (default /tmp/fenwold-soak-logs). SOAK_GAME names the game's
# executable to launch (an installed package's, say); by default the development build is published and
# run with dotnet. The load average is noted at the start and every 50 launches.
set -uo pipefail
cd "$(dirname "$0")/../.."

launches=${1:-500}
parallel=${2:-8}
load=${3:-$(nproc)}
frames=${SOAK_FRAMES:-20}
logs=${SOAK_LOGS:-/tmp/fenwold-soak-logs}
# no cloud: no script reaches a server it did not start
export FENWOLD_CLOUD=off

command -v Xvfb >/dev/null || { echo "Xvfb is missing: run tools/deps/desktop.sh" >&2; exit 2; }
if [ -n "${SOAK_GAME:-}" ]; then
  [ -x "$SOAK_GAME" ] || { echo "SOAK_GAME is not an executable: $SOAK_GAME" >&2; exit 2; }
  game=("$SOAK_GAME")
else
  dotnet publish src/Fenwold.Desktop -c Release -o out/game -nologo -v q >/dev/null || { echo "build failed" >&2; exit 2; }
  game=(dotnet out/game/Fenwold.Desktop.dll)
fi
echo "launching ${game[*]}; load average $(cut -d' ' -f1-3 /proc/loadavg)"
rm -rf "$logs" && mkdir -p "$logs"
data=$(mktemp -d /tmp/fenwold-soak-data.XXXXXX)
export XDG_CONFIG_HOME=$data/config

pids=()
cleanup() {
  for p in "${pids[@]}"; do kill "$p" 2>/dev/null; done
  wait 2>/dev/null
  rm -rf "$data"
}
trap cleanup EXIT

for ((i = 0; i < load; i++)); do
  ( while :; do :; done ) &
  pids+=($!)
done

# a free display number for each worker; without -noreset, as a display is usually started, the server
# resets whenever its last client leaves, which is when a launch meets a display still starting over
displays=()
n=200
while ((${#displays[@]} < parallel)); do
  if [ ! -e /tmp/.X$n-lock ] && [ ! -e /tmp/.X11-unix/X$n ]; then
    Xvfb :$n -screen 0 540x960x24 -nolisten tcp >/dev/null 2>&1 &
    pid=$!
    for _ in $(seq 100); do [ -e /tmp/.X11-unix/X$n ] && break; sleep 0.05; done
    if [ -e /tmp/.X11-unix/X$n ] && kill -0 "$pid" 2>/dev/null; then pids+=("$pid"); displays+=(":$n"); else kill "$pid" 2>/dev/null; fi
  fi
  n=$((n + 1))
done

# one launch: prints "ok" or a reason, and keeps the output of a launch that was not clean
launch() {
  local index=$1 display=$2 out="$logs/$1.log" rc
  if ((index % 10 == 9)); then
    # ended by a terminate request somewhere inside its start
    DISPLAY=$display XDG_DATA_HOME=$data/$index "${game[@]}" >"$out" 2>&1 &
    local game_pid=$!
    sleep "0.$((RANDOM % 9 + 1))"
    kill -TERM "$game_pid" 2>/dev/null
    wait "$game_pid"; rc=$?
    [ "$rc" -eq 143 ] && rc=0
  else
    DISPLAY=$display XDG_DATA_HOME=$data/$index FENWOLD_EXIT_AFTER_FRAMES=$frames "${game[@]}" >"$out" 2>&1 &
    local game_pid=$! waited=0
    while kill -0 "$game_pid" 2>/dev/null && ((waited < 1200)); do sleep 0.1; waited=$((waited + 1)); done
    if kill -0 "$game_pid" 2>/dev/null; then
      # still running after 120 s: keep where each thread is before ending it
      { echo "hung after 120 s; threads:"; for t in /proc/$game_pid/task/*; do
          echo "$(cat "$t/comm" 2>/dev/null) $(cat "$t/wchan" 2>/dev/null) $(awk '{ print $3 }' "$t/stat" 2>/dev/null)"; done; } >>"$out"
      kill -KILL "$game_pid" 2>/dev/null
    fi
    wait "$game_pid"; rc=$?
  fi
  rm -rf "${data:?}/$index"
  if [ "$rc" -eq 0 ] && [ ! -s "$out" ]; then rm -f "$out"; echo ok; else echo "launch $index on $display: exit $rc $(head -c 200 "$out" | tr '\n' ' ')"; fi
}

results=$(mktemp)
next_note=50
for ((i = 0; i < launches; i += parallel)); do
  batch=()
  for ((w = 0; w < parallel && i + w < launches; w++)); do
    launch $((i + w)) "${displays[$w]}" >>"$results" &
    batch+=($!)
  done
  wait "${batch[@]}"
  if ((i + parallel >= next_note)); then
    echo "$(wc -l <"$results") launched; load average $(cut -d' ' -f1-3 /proc/loadavg)"
    next_note=$((next_note + 50))
  fi
done

bad=$(grep -vc '^ok$' "$results")
grep -v '^ok$' "$results"
total=$(wc -l <"$results")
rm -f "$results"
echo "$total launches, $bad not clean"
[ "$bad" -eq 0 ]
