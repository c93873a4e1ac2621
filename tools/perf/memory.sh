#!/usr/bin/env bash
# Resident memory of the real game with the busy terrarium beside the bare raylib baseline, each under its
# own Xvfb at 540x960, read from /proc after the given seconds (the music renders in the background, so
# give it time), then both are asked to close.
#
#   tools/perf/memory.sh [seconds=30]
set -uo pipefail
cd "$(dirname "$0")/../.."
seconds=${1:-30}
. tools/perf/lib.sh
build_all
start_display 340 -noreset
busy_save

rss() { awk '/^VmRSS/ { print int($2 / 1024) }' "/proc/$1/status"; }
peak() { awk '/^VmHWM/ { print int($2 / 1024) }' "/proc/$1/status"; }

DISPLAY=$display XDG_DATA_HOME=$data dotnet "$game" >/dev/null 2>&1 &
g=$!
DISPLAY=$display dotnet "$bare" 1000000 >/dev/null 2>&1 &
b=$!
sleep "$seconds"
gr=$(rss $g); gp=$(peak $g); br=$(rss $b); bp=$(peak $b)
kill -TERM $g $b 2>/dev/null
wait $g $b 2>/dev/null
awk -v gr="$gr" -v gp="$gp" -v br="$br" -v bp="$bp" -v s="$seconds" 'BEGIN {
  printf "after %d s: game %d MB resident (peak %d), bare window %d MB (peak %d), %.2fx\n", s, gr, gp, br, bp, gr / br }'
