#!/usr/bin/env bash
# Whether the game holds 60 fps, capped as a player runs it, on the busy save (sixteen grown frogs), at each
# window size: one run at the default view, one orbiting a frog (taps over the tank from the 5th second until
# one lands on a frog; a screenshot of the orbit is kept). Each run's frame times come from the game's own
# FENWOLD_FRAME_STATS summary: the 50th, 99th and 99.9th percentile frame, start to start, and the frames
# that took longer than a 60 Hz refresh, start-up frames included.
#
#   tools/perf/fps.sh [seconds=60] [sizes="540x960 1080x1920 1920x1080"]
#
# Ends with one line a run: "SIZE VIEW: frames N p50 p99 p99.9 worst over-16.7 K (load L)".
set -uo pipefail
cd "$(dirname "$0")/../.."
seconds=${1:-60}
sizes=${2:-540x960 1080x1920 1920x1080}
shots=${FPS_SHOTS:-/tmp/fenwold-fps-shots}
mkdir -p "$shots"
. tools/perf/lib.sh
build_all

# taps a grid over the middle of the window, a frame or two apart, so that one lands on a frog; a tap
# that finds none changes nothing
orbit() {
  local w=${size%x*} h=${size#*x} window
  window=$(DISPLAY=$display timeout 60 xdotool search --sync --onlyvisible --name '^Fenwold$' 2>/dev/null | head -n 1)
  [ -n "$window" ] || return
  sleep 5
  for fy in 50 55 45 60; do
    for fx in 50 40 60 30 70; do
      DISPLAY=$display xdotool mousemove --window "$window" $((w * fx / 100)) $((h * fy / 100)) click 1
      sleep 0.3
    done
  done
  sleep 4
  DISPLAY=$display import -window root "$shots/orbit-$size.png" 2>/dev/null
}

results=()
for size in $sizes; do
  bare_size=$size
  start_display 320
  busy_save
  for view in default orbit; do
    : >"$data/frames.log"
    DISPLAY=$display XDG_DATA_HOME=$data FENWOLD_FRAME_STATS=$data/frames.log \
      FENWOLD_EXIT_AFTER_FRAMES=$((seconds * 60)) sized dotnet "$game" >/dev/null 2>&1 &
    pid=$!
    [ "$view" = orbit ] && orbit
    wait $pid
    line=$(grep '^# frames' "$data/frames.log" | tail -n 1)
    results+=("$size $view: ${line#\# } (load $(cut -d' ' -f1 /proc/loadavg))")
    echo "${results[-1]}"
  done
  kill $xvfb_pid 2>/dev/null
  wait $xvfb_pid 2>/dev/null
  rm -rf "$data"
done
echo "summary:"
printf '%s\n' "${results[@]}"
