#!/usr/bin/env bash
# Processor use of the real game (busy terrarium, capped as it ships) with its window focused, with the
# focus given to another window, and minimised, then restored, beside the bare raylib window in the same
# states. Runs a window manager of its own (openbox: minimising is the window manager's doing) on its own
# Xvfb; the other window is a second bare window. Each state is held for two seconds to settle, then
# measured over the given seconds from /proc/<pid>/stat (all threads, the software renderer's included),
# in % of one core, with the frames the game drew in the last second of each (FENWOLD_FRAME_STATS).
#
#   tools/perf/idle.sh [seconds=10]
set -uo pipefail
cd "$(dirname "$0")/../.."
seconds=${1:-10}
. tools/perf/lib.sh
for tool in openbox xdotool; do command -v $tool >/dev/null || { echo "needs $tool (apt-get install $tool)" >&2; exit 2; }; done
build_all

n=360
while [ -e /tmp/.X$n-lock ] || [ -e /tmp/.X11-unix/X$n ]; do n=$((n + 1)); done
Xvfb :$n -screen 0 1400x1000x24 -nolisten tcp -noreset >/dev/null 2>&1 &
xvfb_pid=$!
data=$(mktemp -d /tmp/fenwold-idle.XXXXXX)
pids=()
trap 'for p in "${pids[@]}"; do kill $p 2>/dev/null; done; kill $xvfb_pid 2>/dev/null; rm -rf "$data"' EXIT
for _ in $(seq 100); do [ -e /tmp/.X11-unix/X$n ] && break; sleep 0.05; done
display=:$n
DISPLAY=$display openbox --sm-disable >/dev/null 2>&1 &
pids+=($!)
busy_save
# the window the focus goes to
DISPLAY=$display dotnet "$bare" 1000000 >/dev/null 2>&1 &
pids+=($!)
other=$(DISPLAY=$display timeout 60 xdotool search --sync --onlyvisible --pid $! 2>/dev/null | head -n 1)
DISPLAY=$display xdotool windowmove "$other" 800 0

ticks=$(getconf CLK_TCK)
# % of one core used by process $1 over $seconds
cpu() {
  local a b
  a=$(awk '{ print $14 + $15 }' /proc/$1/stat)
  sleep "$seconds"
  b=$(awk '{ print $14 + $15 }' /proc/$1/stat)
  awk -v a="$a" -v b="$b" -v t="$ticks" -v s="$seconds" 'BEGIN { printf "%.1f", (b - a) / t / s * 100 }'
}

# frames drawn in the last second before now: lines of FENWOLD_FRAME_STATS, "unix-ms frames ..."
fps() {
  awk -v now="$(date +%s%3N)" '$1 > now - 1500 { f = $2 } END { printf "%d fps", f }' "$data/frames"
}

# measures one program ($1: a label, then the command) in the three states
measure() {
  local label=$1 pid window
  shift
  : >"$data/frames"
  DISPLAY=$display XDG_DATA_HOME=$data FENWOLD_FRAME_STATS=$data/frames "$@" >/dev/null 2>&1 &
  pid=$!
  pids+=($pid)
  window=$(DISPLAY=$display timeout 60 xdotool search --sync --onlyvisible --pid $pid 2>/dev/null | head -n 1)
  [ -n "$window" ] || { echo "$label: no window" >&2; return; }
  DISPLAY=$display xdotool windowmove "$window" 0 0 windowactivate "$window"
  sleep 8
  local focused unfocused minimised restored
  focused="$(cpu $pid) ($(fps))"
  DISPLAY=$display xdotool windowactivate "$other"
  sleep 2
  unfocused="$(cpu $pid) ($(fps))"
  DISPLAY=$display xdotool windowminimize "$window"
  sleep 2
  minimised="$(cpu $pid) ($(fps))"
  DISPLAY=$display xdotool windowactivate "$window"
  sleep 2
  restored="$(cpu $pid) ($(fps))"
  kill -TERM $pid 2>/dev/null
  wait $pid 2>/dev/null
  printf '%-12s %% of a core (frames a second): focused %s, unfocused %s, minimised %s, restored %s\n' "$label:" "$focused" "$unfocused" "$minimised" "$restored"
}

measure game dotnet "$game"
measure "bare window" dotnet "$bare" 100000   # draws every frame whatever its state; no frame counts
printf 'load average: %s\n' "$(cut -d' ' -f1-3 /proc/loadavg)"
