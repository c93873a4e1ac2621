#!/usr/bin/env bash
# Resident memory of the real game with the busy terrarium beside the two bare raylib baselines: the bare
# window (a cleared frame) and the bare scene (the game's own frame-60 scene, dumped once at the start of
# the run, uploaded and drawn every frame). All three run at once under one Xvfb at 540x960, are read from
# /proc after the given seconds (the music renders in the background, so give it time), then are asked to
# close.
#
#   tools/perf/memory.sh [seconds=30]
set -uo pipefail
cd "$(dirname "$0")/../.."
seconds=${1:-30}
. tools/perf/lib.sh
build_all
start_display 340 -noreset
busy_save
scene_dump

rss() { awk '/^VmRSS/ { print int($2 / 1024) }' "/proc/$1/status"; }
peak() { awk '/^VmHWM/ { print int($2 / 1024) }' "/proc/$1/status"; }

DISPLAY=$display XDG_DATA_HOME=$data dotnet "$game" >/dev/null 2>&1 &
g=$!
DISPLAY=$display dotnet "$bare" 1000000 >/dev/null 2>&1 &
w=$!
DISPLAY=$display BARE_SCENE=$scene dotnet "$bare" 1000000 >/dev/null 2>&1 &
s=$!
sleep "$seconds"
gr=$(rss $g); gp=$(peak $g); wr=$(rss $w); wp=$(peak $w); sr=$(rss $s); sp=$(peak $s)
kill -TERM $g $w $s 2>/dev/null
wait $g $w $s 2>/dev/null
awk -v gr="$gr" -v gp="$gp" -v wr="$wr" -v wp="$wp" -v sr="$sr" -v sp="$sp" -v t="$seconds" 'BEGIN {
  printf "after %d s: game %d MB resident (peak %d)\n", t, gr, gp
  printf "  bare window %d MB (peak %d), game %.2fx\n", wr, wp, gr / wr
  printf "  bare scene  %d MB (peak %d), game %.2fx\n", sr, sp, gr / sr }'
printf 'load average: %s\n' "$(cut -d' ' -f1-3 /proc/loadavg)"
