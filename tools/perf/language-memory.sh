#!/usr/bin/env bash
# Resident memory of the real game (busy terrarium) after start-up and after each change of language made
# in the settings, as a player makes it (taps at the settings button, a language, the confirmation and
# Close, at the places the 540x960 layout puts them): English -> Japanese -> Korean -> English, each held
# for the given seconds before VmRSS is read, then the whole again. A build of the game other than the
# repository's own can be given as GAME=<path to Fenwold.Desktop.dll>.
#
#   tools/perf/language-memory.sh [seconds=10]
set -uo pipefail
cd "$(dirname "$0")/../.."
seconds=${1:-10}
. tools/perf/lib.sh
command -v xdotool >/dev/null || { echo "needs xdotool" >&2; exit 2; }
build_all
start_display 380 -noreset
busy_save
game=${GAME:-$game}

DISPLAY=$display XDG_DATA_HOME=$data dotnet "$game" >/dev/null 2>&1 &
pid=$!
trap 'kill $pid 2>/dev/null; kill $xvfb_pid 2>/dev/null; rm -rf "$data"' EXIT

rss() { awk '/^VmRSS/ { printf "%.0f", $2 / 1024 }' /proc/$pid/status; }
# a press held for a few frames, as a finger's tap
tap() {
  DISPLAY=$display xdotool mousemove "$1" "$2"
  sleep 0.3
  DISPLAY=$display xdotool mousedown 1
  sleep 0.15
  DISPLAY=$display xdotool mouseup 1
  sleep 1.5
}
# settings, the language's button (x of 日本語, English, 한국어), the confirmation, Close
switch() {
  tap 52 875
  tap "$1" 494
  tap 369 520
  tap 270 848
}

# start-up's settle (a compacting collection five seconds after the first scene frame) included
sleep 15
start=$(rss)
line="after start-up $start MB"
for round in 1 2; do
  for lang in "122 ja" "418 ko" "269 en"; do
    switch ${lang% *}
    sleep "$seconds"
    line="$line, ${lang#* } $(rss) MB"
  done
done
echo "$line"
echo "$line" | grep -o "[0-9]* MB" | awk -v s="$start" '{ v = $1 + 0; if (v > m) m = v } END { printf "most / after start-up: %.2fx\n", m / s }'
printf 'load average: %s\n' "$(cut -d' ' -f1-3 /proc/loadavg)"
