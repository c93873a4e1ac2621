#!/usr/bin/env bash
# Start-up of the real game beside the bare raylib baseline (bench/Fenwold.BareRaylib), each started
# fresh under its own Xvfb at 540x960, interleaved, several rounds: wall time from the process start to
# the end of a run that draws 1 frame (the first drawn frame: the game's start-up picture), 2 frames (the
# game's first frame of the home scene) and 60 frames (the scene settled), shutdown included on both sides.
# Prints medians and the ratios.
#
#   tools/perf/start-up.sh [rounds=5]
set -uo pipefail
cd "$(dirname "$0")/../.."
rounds=${1:-5}
. tools/perf/lib.sh
build_all
start_display 320 -noreset
busy_save

seconds() { local s; s=$(date +%s.%N); "$@" >/dev/null 2>&1; awk -v a="$s" -v b="$(date +%s.%N)" 'BEGIN { printf "%.3f\n", b - a }'; }
median() { sort -n | awk '{ v[NR] = $1 } END { print v[int((NR + 1) / 2)] }'; }

# a first start of each fills the disk caches and the font cache
DISPLAY=$display XDG_DATA_HOME=$data FENWOLD_EXIT_AFTER_FRAMES=1 dotnet "$game" >/dev/null 2>&1
DISPLAY=$display dotnet "$bare" 1 >/dev/null 2>&1
: >"$data/g1"; : >"$data/g2"; : >"$data/g60"; : >"$data/b1"; : >"$data/b2"; : >"$data/b60"
for ((r = 0; r < rounds; r++)); do
  seconds env DISPLAY=$display dotnet "$bare" 1 >>"$data/b1"
  seconds env DISPLAY=$display XDG_DATA_HOME=$data FENWOLD_EXIT_AFTER_FRAMES=1 dotnet "$game" >>"$data/g1"
  seconds env DISPLAY=$display dotnet "$bare" 2 >>"$data/b2"
  seconds env DISPLAY=$display XDG_DATA_HOME=$data FENWOLD_EXIT_AFTER_FRAMES=2 dotnet "$game" >>"$data/g2"
  seconds env DISPLAY=$display dotnet "$bare" 60 >>"$data/b60"
  seconds env DISPLAY=$display XDG_DATA_HOME=$data FENWOLD_EXIT_AFTER_FRAMES=60 dotnet "$game" >>"$data/g60"
done
b1=$(median <"$data/b1"); g1=$(median <"$data/g1"); b2=$(median <"$data/b2"); g2=$(median <"$data/g2")
b60=$(median <"$data/b60"); g60=$(median <"$data/g60")
awk -v b1="$b1" -v g1="$g1" -v b2="$b2" -v g2="$g2" -v b60="$b60" -v g60="$g60" 'BEGIN {
  printf "first frame: game %.3f s, bare window %.3f s, %.2fx\n", g1, b1, g1 / b1
  printf "home scene:  game %.3f s, bare window %.3f s, %.2fx (2 frames)\n", g2, b2, g2 / b2
  printf "60 frames:   game %.3f s, bare window %.3f s, %.2fx\n", g60, b60, g60 / b60 }'
