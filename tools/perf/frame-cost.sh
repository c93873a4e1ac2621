#!/usr/bin/env bash
# Wall time and minor page faults per steady frame of the real game under Xvfb at 540x960, uncapped:
# two runs of different lengths, so start-up and shutdown cancel out of the difference. The terrarium
# holds sixteen grown frogs (`tools/SeedSave busy` writes that save); SCENE=empty measures a new game.
#
#   tools/perf/frame-cost.sh [short=300] [long=1500]
#
# Extra settings for the game go through the environment, e.g. FENWOLD_MSAA=0 tools/perf/frame-cost.sh
set -uo pipefail
cd "$(dirname "$0")/../.."
short=${1:-300}
long=${2:-1500}
. tools/perf/lib.sh
build_all
start_display 300
[ "${SCENE:-busy}" = busy ] && busy_save

# prints "seconds faults" for one run of that many frames
run() {
  local out
  out=$(mktemp)
  DISPLAY=$display XDG_DATA_HOME=$data FENWOLD_UNCAPPED=1 FENWOLD_EXIT_AFTER_FRAMES=$1 \
    /usr/bin/time -o "$out" -f "%e %R" dotnet "$game" >/dev/null 2>&1
  tail -n 1 "$out"
  rm -f "$out"
}

run 30 >/dev/null # a first start fills the save and the font cache
read -r t1 f1 < <(run "$short")
read -r t2 f2 < <(run "$long")
awk -v t1="$t1" -v t2="$t2" -v f1="$f1" -v f2="$f2" -v a="$short" -v b="$long" 'BEGIN {
  ms = (t2 - t1) * 1000 / (b - a); printf "%.2f ms a frame (%.1f fps), %.0f minor page faults a frame\n", ms, 1000 / ms, (f2 - f1) / (b - a) }'
