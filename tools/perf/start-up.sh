#!/usr/bin/env bash
# Start-up of the real game beside the two bare raylib baselines (bench/Fenwold.BareRaylib): the bare
# window (a cleared frame) and the bare scene (the game's own 60th scene frame, dumped once at the start of
# the run, uploaded and drawn). Each is started fresh under the same Xvfb at 540x960, interleaved, several
# rounds: wall time from the process start to the end of a run that draws 1 frame (the first drawn frame:
# the game's start-up picture), 2 frames (the game's first frame of the home scene, set against the bare
# scene's first frame, which is its scene) and 60 frames (the scene settled), shutdown included on every
# side. Prints medians and the ratios.
#
#   tools/perf/start-up.sh [rounds=5]
set -uo pipefail
cd "$(dirname "$0")/../.."
rounds=${1:-5}
. tools/perf/lib.sh
build_all
start_display 320 -noreset
busy_save
scene_dump

seconds() { local s; s=$(date +%s.%N); "$@" >/dev/null 2>&1; awk -v a="$s" -v b="$(date +%s.%N)" 'BEGIN { printf "%.3f\n", b - a }'; }
median() { sort -n | awk '{ v[NR] = $1 } END { print v[int((NR + 1) / 2)] }'; }

# a first start of each fills the disk caches (the game's run above filled its own and the font cache)
DISPLAY=$display dotnet "$bare" 1 >/dev/null 2>&1
DISPLAY=$display BARE_SCENE=$scene dotnet "$bare" 1 >/dev/null 2>&1
for n in 1 2 60; do : >"$data/g$n"; : >"$data/w$n"; : >"$data/s$n"; done
for ((r = 0; r < rounds; r++)); do
  for n in 1 2 60; do
    seconds env DISPLAY=$display dotnet "$bare" $n >>"$data/w$n"
    [ $n != 2 ] && seconds env DISPLAY=$display BARE_SCENE=$scene dotnet "$bare" $n >>"$data/s$n"
    seconds env DISPLAY=$display XDG_DATA_HOME=$data FENWOLD_EXIT_AFTER_FRAMES=$n dotnet "$game" >>"$data/g$n"
  done
done
# label, the game's frames, the bare window's, the bare scene's
row() {
  awk -v label="$1" -v g="$(median <"$data/g$2")" -v w="$(median <"$data/w$3")" -v s="$(median <"$data/s$4")" 'BEGIN {
    printf "%-19s game %.3f s, bare window %.3f s (%.2fx), bare scene %.3f s (%.2fx)\n", label, g, w, g / w, s, g / s }'
}
row "first drawn frame:" 1 1 1
row "first scene frame:" 2 2 1
row "60 frames:" 60 60 60
printf 'load average: %s\n' "$(cut -d' ' -f1-3 /proc/loadavg)"
