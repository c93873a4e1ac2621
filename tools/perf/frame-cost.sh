#!/usr/bin/env bash
# Wall time and minor page faults per steady frame of the real game under Xvfb at 540x960, uncapped, beside
# the bare raylib program drawing the same scene (the game's own frame-60 scene, dumped once at the start
# of the run): two runs of each of different lengths, interleaved, so start-up and shutdown cancel out of
# the difference; with several rounds, the medians of the rounds. The terrarium holds sixteen grown frogs
# (`tools/SeedSave busy` writes that save); SCENE=empty measures a new game.
#
#   tools/perf/frame-cost.sh [short=300] [long=1500] [rounds=1]     (an odd number of rounds)
#
# Extra settings for the game go through the environment, e.g. FENWOLD_MSAA=0 tools/perf/frame-cost.sh;
# the bare program takes the same multisampling.
set -uo pipefail
cd "$(dirname "$0")/../.."
short=${1:-300}
long=${2:-1500}
rounds=${3:-1}
. tools/perf/lib.sh
build_all
start_display 300
[ "${SCENE:-busy}" = busy ] && busy_save
scene_dump

# prints "seconds faults" for one run of that many frames: game or bare
run() {
  local out
  out=$(mktemp)
  if [ "$1" = game ]; then
    DISPLAY=$display XDG_DATA_HOME=$data FENWOLD_UNCAPPED=1 FENWOLD_EXIT_AFTER_FRAMES=$2 \
      /usr/bin/time -o "$out" -f "%e %R" dotnet "$game" >/dev/null 2>&1
  else
    DISPLAY=$display BARE_SCENE=$scene BARE_UNCAPPED=1 BARE_MSAA=${FENWOLD_MSAA:-} \
      /usr/bin/time -o "$out" -f "%e %R" dotnet "$bare" "$2" >/dev/null 2>&1
  fi
  tail -n 1 "$out"
  rm -f "$out"
}

# one line a round: game ms, game faults, bare ms, bare faults, per frame
for ((r = 0; r < rounds; r++)); do
  read -r b1 bf1 < <(run bare "$short")
  read -r t1 f1 < <(run game "$short")
  read -r b2 bf2 < <(run bare "$long")
  read -r t2 f2 < <(run game "$long")
  awk -v t1="$t1" -v t2="$t2" -v f1="$f1" -v f2="$f2" -v b1="$b1" -v b2="$b2" -v bf1="$bf1" -v bf2="$bf2" -v n=$((long - short)) 'BEGIN {
    printf "%.3f %.1f %.3f %.1f\n", (t2 - t1) * 1000 / n, (f2 - f1) / n, (b2 - b1) * 1000 / n, (bf2 - bf1) / n }'
done >"$data/rounds"
awk '{ printf "round %d: game %.2f ms, bare scene %.2f ms, %.2fx\n", NR, $1, $3, $1 / $3 }' "$data/rounds"
median() { sort -n | awk '{ v[NR] = $1 } END { print v[int((NR + 1) / 2)] }'; }
ms=$(cut -d' ' -f1 "$data/rounds" | median); faults=$(cut -d' ' -f2 "$data/rounds" | median)
bms=$(cut -d' ' -f3 "$data/rounds" | median); bfaults=$(cut -d' ' -f4 "$data/rounds" | median)
ratio=$(awk '{ print $1 / $3 }' "$data/rounds" | median)
awk -v ms="$ms" -v f="$faults" -v bms="$bms" -v bf="$bfaults" -v ratio="$ratio" -v rounds="$rounds" 'BEGIN {
  printf "game:       %.2f ms a frame (%.1f fps), %.0f minor page faults a frame\n", ms, 1000 / ms, f
  printf "bare scene: %.2f ms a frame (%.1f fps), %.0f minor page faults a frame\n", bms, 1000 / bms, bf
  printf "game / bare scene: %.2fx (median of %d rounds)\n", ratio, rounds }'
printf 'load average: %s\n' "$(cut -d' ' -f1-3 /proc/loadavg)"
