#!/usr/bin/env bash
# Start-up of the real game beside the two bare raylib baselines (bench/Fenwold.BareRaylib): the bare
# window (a cleared frame) and the bare scene (the game's own 60th scene frame, dumped once at the start of
# the run, uploaded and drawn). Each is started fresh under the same Xvfb at 540x960, interleaved, several
# rounds: wall time from the process start to the end of a run that draws 1 frame (the first drawn frame:
# the game's start-up picture), 2 frames (the game's first frame of the home scene, set against the bare
# scene's first frame, which is its scene) and 60 frames (the scene settled), shutdown included on every
# side; and, in the same rounds, from the process start to the moment the driver puts the frame into the
# window (tools/perf/shown.c, preloaded: Mesa's software renderer under Xvfb), without any shutdown: the
# game's first (start-up picture) and second frame (the home scene) against each bare program's first.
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
scene_dump

seconds() { local s; s=$(date +%s.%N); "$@" >/dev/null 2>&1; awk -v a="$s" -v b="$(date +%s.%N)" 'BEGIN { printf "%.3f\n", b - a }'; }
gcc -shared -fPIC -O2 -o "$data/shown.so" tools/perf/shown.c -ldl || { echo "cannot build tools/perf/shown.c" >&2; exit 2; }
# seconds from the start to the driver's showing of frames 1 and 2 ("first second" on one line)
shown() {
  local s times=$data/shown.times
  rm -f "$times"
  s=$(date +%s.%N)
  env SHOWN_TIMES="$times" LD_PRELOAD="$data/shown.so" "$@" >/dev/null 2>&1
  # frames go out by shared memory where the server has it (an XPutImage before the window opens is no
  # frame); the first put, as the window is mapped, shows no frame the program drew: frame k is put k + 1
  local call=XShmPutImage
  grep -q XShmPutImage "$times" 2>/dev/null || call=XPutImage
  awk -v s="$s" -v call="$call" '$2 == call { n++; t[n] = $1 - s } END { printf "%.3f %.3f\n", t[2], (n > 2 ? t[3] : 0) }' "$times"
}
median() { sort -n | awk '{ v[NR] = $1 } END { print v[int((NR + 1) / 2)] }'; }

# a first start of each fills the disk caches (the game's run above filled its own and the font cache)
DISPLAY=$display dotnet "$bare" 1 >/dev/null 2>&1
DISPLAY=$display BARE_SCENE=$scene dotnet "$bare" 1 >/dev/null 2>&1
for n in 1 2 60; do : >"$data/g$n"; : >"$data/w$n"; : >"$data/s$n"; done
: >"$data/shown-g1"; : >"$data/shown-g2"; : >"$data/shown-w"; : >"$data/shown-s"
for ((r = 0; r < rounds; r++)); do
  for n in 1 2 60; do
    seconds env DISPLAY=$display dotnet "$bare" $n >>"$data/w$n"
    [ $n != 2 ] && seconds env DISPLAY=$display BARE_SCENE=$scene dotnet "$bare" $n >>"$data/s$n"
    seconds env DISPLAY=$display XDG_DATA_HOME=$data FENWOLD_EXIT_AFTER_FRAMES=$n dotnet "$game" >>"$data/g$n"
  done
  shown env DISPLAY=$display dotnet "$bare" 3 | cut -d' ' -f1 >>"$data/shown-w"
  shown env DISPLAY=$display BARE_SCENE=$scene dotnet "$bare" 3 | cut -d' ' -f1 >>"$data/shown-s"
  read -r g1 g2 < <(shown env DISPLAY=$display XDG_DATA_HOME=$data FENWOLD_EXIT_AFTER_FRAMES=3 dotnet "$game")
  echo "$g1" >>"$data/shown-g1"
  echo "$g2" >>"$data/shown-g2"
done
# label, the game's frames, the bare window's, the bare scene's
row() {
  awk -v label="$1" -v g="$(median <"$data/g$2")" -v w="$(median <"$data/w$3")" -v s="$(median <"$data/s$4")" 'BEGIN {
    printf "%-19s game %.3f s, bare window %.3f s (%.2fx), bare scene %.3f s (%.2fx)\n", label, g, w, g / w, s, g / s }'
}
row "first drawn frame:" 1 1 1
row "first scene frame:" 2 2 1
row "60 frames:" 60 60 60
awk -v g1="$(median <"$data/shown-g1")" -v g2="$(median <"$data/shown-g2")" -v w="$(median <"$data/shown-w")" -v s="$(median <"$data/shown-s")" 'BEGIN {
  printf "shown, first drawn frame:  game %.3f s, bare window %.3f s (%.2fx)\n", g1, w, g1 / w
  printf "shown, first scene frame:  game %.3f s, bare window %.3f s (%.2fx), bare scene %.3f s (%.2fx)\n", g2, w, g2 / w, s, g2 / s }'

printf 'load average: %s\n' "$(cut -d' ' -f1-3 /proc/loadavg)"
