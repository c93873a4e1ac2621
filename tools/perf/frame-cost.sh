#!/usr/bin/env bash
# Wall time, CPU time (all threads) and minor page faults per steady frame of the real game under Xvfb at
# 540x960 (SIZE=1080x1920 for another size), uncapped, beside
# the bare raylib program drawing the same scene (the game's own frame-60 scene, dumped once at the start
# of the run): two runs of each of different lengths, interleaved, so start-up and shutdown cancel out of
# the difference; with several rounds, the medians of the rounds. The terrarium holds sixteen grown frogs
# (`tools/SeedSave busy` writes that save); SCENE=empty measures a new game. On a loaded machine the wall
# time follows the load; the CPU time, the work a frame takes, much less.
#
#   tools/perf/frame-cost.sh [short=300] [long=1500] [rounds=1]     (an odd number of rounds)
#
# Extra settings for the game go through the environment, e.g. FENWOLD_MSAA=0 tools/perf/frame-cost.sh;
# the bare program takes the same multisampling. OTHER=<path to a Fenwold.Desktop.dll> measures a second
# build of the game in the same rounds (another commit, say), against the same bare scene.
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

# prints "seconds cpu-seconds faults" for one run of that many frames: game or bare
run() {
  local out
  out=$(mktemp)
  if [ "$1" = game ] || [ "$1" = other ]; then
    local dll=$game
    [ "$1" = other ] && dll=$OTHER
    DISPLAY=$display XDG_DATA_HOME=$data FENWOLD_UNCAPPED=1 FENWOLD_EXIT_AFTER_FRAMES=$2 \
      sized /usr/bin/time -o "$out" -f "%e %U %S %R" dotnet "$dll" >/dev/null 2>&1
  else
    DISPLAY=$display BARE_SCENE=$scene BARE_SIZE=$bare_size BARE_UNCAPPED=1 BARE_MSAA=${FENWOLD_MSAA:-} \
      /usr/bin/time -o "$out" -f "%e %U %S %R" dotnet "$bare" "$2" >/dev/null 2>&1
  fi
  tail -n 1 "$out" | awk '{ print $1, $2 + $3, $4 }'
  rm -f "$out"
}

# one line a round, per frame: game ms, CPU ms, faults, then the same for the bare scene
for ((r = 0; r < rounds; r++)); do
  read -r b1 bc1 bf1 < <(run bare "$short")
  read -r t1 c1 f1 < <(run game "$short")
  read -r b2 bc2 bf2 < <(run bare "$long")
  read -r t2 c2 f2 < <(run game "$long")
  if [ -n "${OTHER:-}" ]; then
    read -r o1 oc1 _ < <(run other "$short")
    read -r o2 oc2 _ < <(run other "$long")
    awk -v n=$((long - short)) -v o1="$o1" -v o2="$o2" -v c1="$oc1" -v c2="$oc2" 'BEGIN {
      printf "%.3f %.3f\n", (o2 - o1) * 1000 / n, (c2 - c1) * 1000 / n }' >>"$data/other"
  fi
  awk -v n=$((long - short)) -v t1="$t1" -v t2="$t2" -v c1="$c1" -v c2="$c2" -v f1="$f1" -v f2="$f2" \
    -v b1="$b1" -v b2="$b2" -v bc1="$bc1" -v bc2="$bc2" -v bf1="$bf1" -v bf2="$bf2" 'BEGIN {
    printf "%.3f %.3f %.1f %.3f %.3f %.1f\n", (t2 - t1) * 1000 / n, (c2 - c1) * 1000 / n, (f2 - f1) / n,
      (b2 - b1) * 1000 / n, (bc2 - bc1) * 1000 / n, (bf2 - bf1) / n }'
done >"$data/rounds"
awk '{ printf "round %d: game %.2f ms (CPU %.2f), bare scene %.2f ms (CPU %.2f): %.2fx, CPU %.2fx\n", NR, $1, $2, $4, $5, $1 / $4, $2 / $5 }' "$data/rounds"
median() { sort -n | awk '{ v[NR] = $1 } END { print v[int((NR + 1) / 2)] }'; }
column() { cut -d' ' -f"$1" "$data/rounds" | median; }
awk -v ms="$(column 1)" -v cpu="$(column 2)" -v f="$(column 3)" -v bms="$(column 4)" -v bcpu="$(column 5)" -v bf="$(column 6)" \
  -v ratio="$(awk '{ print $1 / $4 }' "$data/rounds" | median)" -v cratio="$(awk '{ print $2 / $5 }' "$data/rounds" | median)" -v rounds="$rounds" 'BEGIN {
  printf "game:       %.2f ms a frame (%.1f fps), CPU %.2f ms a frame, %.0f minor page faults a frame\n", ms, 1000 / ms, cpu, f
  printf "bare scene: %.2f ms a frame (%.1f fps), CPU %.2f ms a frame, %.0f minor page faults a frame\n", bms, 1000 / bms, bcpu, bf
  printf "game / bare scene: %.2fx wall, %.2fx CPU (medians of %d rounds)\n", ratio, cratio, rounds }'
if [ -n "${OTHER:-}" ]; then
  paste -d' ' "$data/other" "$data/rounds" | awk '{ printf "round %d: other %.2f ms (CPU %.2f): CPU %.2fx the bare scene, this game CPU %.2fx the other\n", NR, $1, $2, $2 / $7, $4 / $2 }'
fi
printf 'load average: %s\n' "$(cut -d' ' -f1-3 /proc/loadavg)"
