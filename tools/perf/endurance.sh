#!/usr/bin/env bash
# Plays the real game under Xvfb for a long time with random input and watches whether it wears: every
# 10 s its resident memory (VmRSS) and frame time (from FENWOLD_FRAME_STATS) are sampled, and at the end
# the first five minutes are set against the last five.
#
#   tools/perf/endurance.sh [minutes=30] [seed=1]
#
# The game starts from a save written by tools/SeedSave (tutorial done, 6 frogs, 3000 points) in a data
# folder of the run's own. Input: taps anywhere (slow and shorter than a frame), taps on the footer and on
# the corners where dialogs keep their buttons, drags, the wheel, and typing in Latin, Japanese and Korean
# script with editing keys. The share sheet's xdg-open is a stand-in that opens nothing.
#
# Ends with "FLAT" or "GROWING" and the figures (exit 0 or 1), or "ENDED" when the game did not last (exit
# 1). Everything the run wrote stays in $ENDURANCE_DIR (default: a new /tmp/fenwold-endurance.XXXXXX):
# samples.tsv (elapsed s, VmRSS kB, frames, mean ms, worst ms, work ms over the last 10 s, the machine's
# 1-minute load average), frames.log, input.log, game.log. On a shared machine the frame time follows the
# load of the other programs (llvmpipe draws on the CPU); the work time and the load show which it is.
# Growth limits: ENDURANCE_RSS_LIMIT (default 1.10, last/first mean memory) and ENDURANCE_FRAME_LIMIT
# (default 1.15, last/first mean frame time). Display: ENDURANCE_DISPLAY, else the first free of :80-:89.
set -uo pipefail
cd "$(dirname "$0")/../.."

minutes=${1:-30}
seed=${2:-1}
rss_limit=${ENDURANCE_RSS_LIMIT:-1.10}
frame_limit=${ENDURANCE_FRAME_LIMIT:-1.15}
game=out/game/Fenwold.Desktop.dll
# no cloud: no script reaches a server it did not start
export FENWOLD_CLOUD=off
seeder=tools/SeedSave/bin/Release/net10.0/SeedSave.dll

[[ "$minutes" =~ ^[0-9]+$ ]] && ((minutes >= 2)) || { echo "minutes must be a whole number, 2 or more" >&2; exit 2; }
[[ "$seed" =~ ^[0-9]+$ ]] || { echo "seed must be a whole number" >&2; exit 2; }
for tool in Xvfb xdotool; do command -v $tool >/dev/null || { echo "$tool is missing: run tools/deps/desktop.sh" >&2; exit 2; }; done
dotnet publish src/Fenwold.Desktop -c Release -o out/game -nologo -v q >/dev/null || { echo "build failed" >&2; exit 2; }
dotnet build tools/SeedSave -c Release -nologo -v q >/dev/null || { echo "build failed" >&2; exit 2; }

run=${ENDURANCE_DIR:-$(mktemp -d /tmp/fenwold-endurance.XXXXXX)}
mkdir -p "$run/data" "$run/bin"
printf '#!/bin/sh\nexit 0\n' >"$run/bin/xdg-open" && chmod +x "$run/bin/xdg-open"
export XDG_DATA_HOME=$run/data
export XDG_CONFIG_HOME=$run/config
dotnet "$seeder" 6 3000 || { echo "could not write the starting save" >&2; exit 2; }

xvfb_pid= game_pid= sampler_pid=
cleanup() {
  [ -n "$sampler_pid" ] && kill "$sampler_pid" 2>/dev/null
  [ -n "$game_pid" ] && kill "$game_pid" 2>/dev/null
  [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null
  wait 2>/dev/null
}
trap cleanup EXIT

display=${ENDURANCE_DISPLAY:-}
if [ -z "$display" ]; then
  for n in $(seq 80 89); do
    if [ ! -e /tmp/.X$n-lock ] && [ ! -e /tmp/.X11-unix/X$n ]; then display=:$n; break; fi
  done
  [ -n "$display" ] || { echo "no free display in :80-:89" >&2; exit 2; }
fi
Xvfb "$display" -screen 0 540x960x24 -nolisten tcp >/dev/null 2>&1 &
xvfb_pid=$!
for _ in $(seq 100); do [ -e "/tmp/.X11-unix/X${display#:}" ] && break; sleep 0.05; done
export DISPLAY=$display

FENWOLD_FRAME_STATS=$run/frames.log PATH="$run/bin:$PATH" dotnet "$game" >"$run/game.log" 2>&1 &
game_pid=$!
for _ in $(seq 600); do [ -s "$run/frames.log" ] && break; kill -0 "$game_pid" 2>/dev/null || break; sleep 0.1; done
[ -s "$run/frames.log" ] || { echo "ENDED: the game drew no frames; see $run/game.log"; exit 1; }

start=$(date +%s)
finish=$((start + minutes * 60))

# every 10 s: memory now, and the frames of the last 10 s (their mean weighted by frames, the worst frame)
sample() {
  printf 'elapsed_s\trss_kb\tframes\tmean_ms\tworst_ms\twork_ms\tload\n'
  while kill -0 "$game_pid" 2>/dev/null; do
    sleep 10
    local now rss load
    now=$(date +%s)
    read -r load _ </proc/loadavg
    rss=$(awk '/^VmRSS:/ { print $2 }' "/proc/$game_pid/status" 2>/dev/null) || break
    [ -n "$rss" ] || break
    awk -v since=$(((now - 10) * 1000)) -v elapsed=$((now - start)) -v rss="$rss" -v load="$load" '
      $1 > since { n += $2; sum += $2 * $3; work += $2 * $5; if ($4 > worst) worst = $4 }
      END { if (n > 0) printf "%d\t%d\t%d\t%.2f\t%.2f\t%.2f\t%s\n", elapsed, rss, n, sum / n, worst, work / n, load;
            else printf "%d\t%d\t0\t\t\t\t%s\n", elapsed, rss, load }' "$run/frames.log"
  done
}
sample >"$run/samples.tsv" &
sampler_pid=$!

RANDOM=$seed
# the long-day run's inputs and words, on the screen's coordinates (no $window here)
. tools/perf/input.sh
pause() { sleep "0.$((RANDOM % 5 + 1))"; }

actions=0
: >"$run/input.log"
while (($(date +%s) < finish)); do
  if ! kill -0 "$game_pid" 2>/dev/null; then
    wait "$game_pid"; rc=$?; game_pid=
    echo "ENDED: the game exited ($rc) after $(($(date +%s) - start)) s and $actions inputs; see $run/game.log"
    exit 1
  fi
  x=$((RANDOM % 540)) y=$((RANDOM % 960))
  roll=$((RANDOM % 100))
  if ((roll < 25)); then tap "$x" "$y"; what="tap $x $y"
  elif ((roll < 35)); then quick_tap "$x" "$y"; what="quick tap $x $y"
  elif ((roll < 55)); then x=${footer_x[$((RANDOM % 6))]}; tap "$x" 875; what="footer $x"
  elif ((roll < 70)); then read -r x y <<<"${corners[$((RANDOM % ${#corners[@]}))]}"; tap "$x" "$y"; what="corner $x $y"
  elif ((roll < 80)); then drag "$x" "$y"; what="drag $x $y"
  elif ((roll < 88)); then wheel "$x" "$y"; what="wheel $x $y"
  else what="type $(type_text)"
  fi
  actions=$((actions + 1))
  echo "$(($(date +%s) - start)) $what" >>"$run/input.log"
  pause
done

kill "$sampler_pid" 2>/dev/null; wait "$sampler_pid" 2>/dev/null; sampler_pid=
kill -TERM "$game_pid"
wait "$game_pid"; rc=$?; game_pid=
[ "$rc" -eq 0 ] || echo "the game did not end cleanly on SIGTERM: exit $rc"

# first and last windows of five minutes (or a third of a shorter run)
window=$((minutes >= 15 ? 300 : minutes * 20))
total=$((minutes * 60))
awk -F'\t' -v window=$window -v total=$total -v rss_limit="$rss_limit" -v frame_limit="$frame_limit" \
    -v actions=$actions -v rc="$rc" -v minutes="$minutes" -v seed="$seed" '
  NR == 1 { next }
  $1 <= window { fr += $2; fn++; fl += $7; if ($3 > 0) { ff += $3; fm += $3 * $4; fw += $3 * $6 } }
  $1 > total - window { lr += $2; ln++; ll += $7; if ($3 > 0) { lf += $3; lm += $3 * $4; lw += $3 * $6 } }
  { if ($2 > peak) peak = $2 }
  END {
    if (fn == 0 || ln == 0 || ff == 0 || lf == 0) { print "ENDED: too few samples to compare"; exit 1 }
    rssf = fr / fn / 1024; rssl = lr / ln / 1024; mf = fm / ff; ml = lm / lf
    growing = (rssl > rssf * rss_limit) || (ml > mf * frame_limit)
    printf "%s: %d min, seed %d, %d inputs, exit %d; memory %.1f MB -> %.1f MB (x%.3f, peak %.1f MB); frame %.2f ms -> %.2f ms (x%.3f; work %.2f -> %.2f ms); %.1f fps -> %.1f fps; machine load %.0f -> %.0f\n",
      growing ? "GROWING" : "FLAT", minutes, seed, actions, rc, rssf, rssl, rssl / rssf, peak / 1024,
      mf, ml, ml / mf, fw / ff, lw / lf, 1000 / mf, 1000 / ml, fl / fn, ll / ln
    exit growing ? 1 : 0
  }' "$run/samples.tsv"
verdict=$?
echo "run folder: $run"
[ "$rc" -eq 0 ] || exit 1
exit $verdict
