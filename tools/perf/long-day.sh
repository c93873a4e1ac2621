#!/usr/bin/env bash
# A long day of the real game under Xvfb and a window manager: stretches of random input, stretches left
# alone, and one stretch minimised, while every 10 s its resident memory (split into anonymous and
# file-backed), processor time and frames are sampled. Says whether memory stayed flat, names every step
# in it with the input just before, and gives processor use in each kind of stretch.
#
#   tools/perf/long-day.sh [minutes=120] [seed=1]
#
# Stretches, by the run's clock: every 10 minutes, 7 of random input (tools/perf/input.sh, with pauses of
# 20-60 s now and then) and 3 with no input; from 45 % to 60 % of the run the window is minimised (openbox
# minimises it, xdotool asks), then restored. The game is published into the run's folder and starts from
# a save with the tutorial done (tools/SeedSave: 6 frogs, 3000 points) in a data folder of the run's own,
# against the real cloud server (SQLite) on a free loopback port, both run from the run's folder.
#
# Everything stays in $LONGDAY_DIR (default: a new /tmp/fenwold-longday.XXXXXX): samples.tsv (elapsed s,
# stretch, VmRSS, RssAnon and RssFile kB, % of one core over the last 10 s, frames, mean, worst and work ms
# over the last 10 s, the machine's 1-minute load), frames.log, input.log, game.log, cloud.log, summary.txt.
# FLAT when the mean memory of the last 5 minutes is at most LONGDAY_RSS_LIMIT (1.10) times that of the
# first 5; a step is a rise of LONGDAY_STEP_MB (20) or more from one sample to the next.
# Display: LONGDAY_DISPLAY, else the first free from :420.
set -uo pipefail
cd "$(dirname "$0")/../.."

minutes=${1:-120}
seed=${2:-1}
rss_limit=${LONGDAY_RSS_LIMIT:-1.10}
step_mb=${LONGDAY_STEP_MB:-20}
[[ "$minutes" =~ ^[0-9]+$ ]] && ((minutes >= 4)) || { echo "minutes must be a whole number, 4 or more" >&2; exit 2; }
[[ "$seed" =~ ^[0-9]+$ ]] || { echo "seed must be a whole number" >&2; exit 2; }
for tool in Xvfb xdotool openbox; do command -v $tool >/dev/null || { echo "$tool is missing: run tools/deps/desktop.sh (and apt-get install openbox)" >&2; exit 2; }; done

run=${LONGDAY_DIR:-$(mktemp -d /tmp/fenwold-longday.XXXXXX)}
mkdir -p "$run/data" "$run/bin"
commit=$(git rev-parse --short HEAD 2>/dev/null || echo unknown)
# the game talks to a cloud server of the run's own, on a free loopback port, never to its default address
port=$(python3 -c 'import socket; s = socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')
dotnet publish src/Fenwold.Cloud -c Release -o "$run/cloud" -nologo -v q >/dev/null || { echo "build failed" >&2; exit 2; }
dotnet publish src/Fenwold.Desktop -c Release -o "$run/game" -nologo -v q >/dev/null || { echo "build failed" >&2; exit 2; }
export FENWOLD_CLOUD=http://127.0.0.1:$port
dotnet build tools/SeedSave -c Release -nologo -v q >/dev/null || { echo "build failed" >&2; exit 2; }
printf '#!/bin/sh\nexit 0\n' >"$run/bin/xdg-open" && chmod +x "$run/bin/xdg-open"
export XDG_DATA_HOME=$run/data XDG_CONFIG_HOME=$run/config
dotnet tools/SeedSave/bin/Release/net10.0/SeedSave.dll 6 3000 || { echo "could not write the starting save" >&2; exit 2; }

xvfb_pid= wm_pid= game_pid= sampler_pid= cloud_pid=
cleanup() {
  for p in $sampler_pid $game_pid $wm_pid $xvfb_pid $cloud_pid; do kill "$p" 2>/dev/null; done
  wait 2>/dev/null
}
trap cleanup EXIT

(cd "$run" && exec dotnet cloud/Fenwold.Cloud.dll --urls "http://127.0.0.1:$port" --ConnectionStrings:Cloud="Data Source=$run/cloud.db") >"$run/cloud.log" 2>&1 &
cloud_pid=$!
for _ in $(seq 300); do curl -fs "http://127.0.0.1:$port/v1/health" >/dev/null && break; sleep 0.1; done
curl -fs "http://127.0.0.1:$port/v1/health" >/dev/null || { echo "the cloud server did not start; see $run/cloud.log" >&2; exit 2; }

display=${LONGDAY_DISPLAY:-}
if [ -z "$display" ]; then
  n=420
  while [ -e /tmp/.X$n-lock ] || [ -e /tmp/.X11-unix/X$n ]; do n=$((n + 1)); done
  display=:$n
fi
# larger than the window, for the window manager's frame
Xvfb "$display" -screen 0 720x1100x24 -nolisten tcp -noreset >/dev/null 2>&1 &
xvfb_pid=$!
for _ in $(seq 100); do [ -e "/tmp/.X11-unix/X${display#:}" ] && break; sleep 0.05; done
export DISPLAY=$display
openbox --sm-disable >/dev/null 2>&1 &
wm_pid=$!

FENWOLD_FRAME_STATS=$run/frames.log PATH="$run/bin:$PATH" dotnet "$run/game/Fenwold.Desktop.dll" >"$run/game.log" 2>&1 &
game_pid=$!
window=$(timeout 120 xdotool search --sync --onlyvisible --pid $game_pid 2>/dev/null | head -n 1)
[ -n "$window" ] || { echo "ENDED: the game showed no window; see $run/game.log"; exit 1; }
xdotool windowmove "$window" 0 0 windowactivate "$window" 2>/dev/null
for _ in $(seq 600); do [ -s "$run/frames.log" ] && break; kill -0 "$game_pid" 2>/dev/null || break; sleep 0.1; done
[ -s "$run/frames.log" ] || { echo "ENDED: the game drew no frames; see $run/game.log"; exit 1; }

start=$(date +%s)
total=$((minutes * 60))
finish=$((start + total))
min_from=$((total * 45 / 100)) min_to=$((total * 60 / 100))
echo play >"$run/stretch"
ticks=$(getconf CLK_TCK)

sample() {
  printf 'elapsed_s\tstretch\trss_kb\tanon_kb\tfile_kb\tcpu_pct\tframes\tmean_ms\tworst_ms\twork_ms\tload\n'
  local before after now rss anon file load stretch
  before=$(awk '{ print $14 + $15 }' "/proc/$game_pid/stat" 2>/dev/null) || return
  while kill -0 "$game_pid" 2>/dev/null; do
    sleep 10
    now=$(date +%s)
    after=$(awk '{ print $14 + $15 }' "/proc/$game_pid/stat" 2>/dev/null) || break
    read -r rss anon file < <(awk '/^VmRSS:/ { r = $2 } /^RssAnon:/ { a = $2 } /^RssFile:/ { f = $2 } END { print r, a, f }' "/proc/$game_pid/status" 2>/dev/null)
    [ -n "$rss" ] || break
    read -r load _ </proc/loadavg
    stretch=$(cat "$run/stretch")
    awk -v since=$(((now - 10) * 1000)) -v elapsed=$((now - start)) -v rss="$rss" -v anon="$anon" -v file="$file" \
        -v cpu="$(awk -v a="$before" -v b="$after" -v t="$ticks" 'BEGIN { printf "%.1f", (b - a) / t / 10 * 100 }')" \
        -v load="$load" -v stretch="$stretch" '
      $1 > since { n += $2; sum += $2 * $3; work += $2 * $5; if ($4 > worst) worst = $4 }
      END { printf "%d\t%s\t%d\t%d\t%d\t%s\t%d\t", elapsed, stretch, rss, anon, file, cpu, n;
            if (n > 0) printf "%.2f\t%.2f\t%.2f\t%s\n", sum / n, worst, work / n, load; else printf "\t\t\t%s\n", load }' "$run/frames.log"
    before=$after
  done
}
sample >"$run/samples.tsv" &
sampler_pid=$!

RANDOM=$seed
. tools/perf/input.sh
actions=0 minimised=0
: >"$run/input.log"
log() { echo "$(($(date +%s) - start)) $*" >>"$run/input.log"; }
while (($(date +%s) < finish)); do
  if ! kill -0 "$game_pid" 2>/dev/null; then
    wait "$game_pid"; rc=$?; game_pid=
    echo "ENDED: the game exited ($rc) after $(($(date +%s) - start)) s and $actions inputs; see $run/game.log" | tee "$run/summary.txt"
    exit 1
  fi
  t=$(($(date +%s) - start))
  if ((t >= min_from && t < min_to)); then
    if ((!minimised)); then
      xdotool windowminimize "$window"; minimised=1; echo minimised >"$run/stretch"; log "minimise"
    fi
    sleep 1; continue
  fi
  if ((minimised)); then
    xdotool windowactivate "$window" 2>/dev/null || xdotool windowmap "$window"
    minimised=0; log "restore"
  fi
  if ((t % 600 >= 420)); then
    echo idle >"$run/stretch"; sleep 1; continue
  fi
  echo play >"$run/stretch"
  if ((RANDOM % 100 < 1)); then
    pause=$((RANDOM % 41 + 20)); log "pause $pause"; sleep "$pause"; continue
  fi
  what=$(random_input)
  actions=$((actions + 1))
  log "$what"
  sleep "0.$((RANDOM % 5 + 1))"
done

kill "$sampler_pid" 2>/dev/null; wait "$sampler_pid" 2>/dev/null; sampler_pid=
kill -TERM "$game_pid"
wait "$game_pid"; rc=$?; game_pid=

{
  awk -F'\t' -v total=$total -v rss_limit="$rss_limit" -v step=$((step_mb * 1024)) -v actions=$actions -v rc="$rc" \
      -v minutes="$minutes" -v seed="$seed" -v commit="$commit" -v min_from=$min_from '
    NR == 1 { next }
    $1 <= 300 { fr += $3; fn++; fa += $4; ff += $5; fl += $11; if ($7 > 0) { fc += $7; fm += $7 * $8; fw += $7 * $10 } }
    $1 > total - 300 { lr += $3; ln++; la += $4; lf += $5; ll += $11; if ($7 > 0) { lc += $7; lm += $7 * $8; lw += $7 * $10 } }
    { if ($3 > peak) peak = $3 }
    # processor use by stretch; the first 30 s after minimising are left out (the change settling)
    $2 != "minimised" || $1 > min_from + 30 { cpu[$2] += $6; cn[$2]++ }
    prev != "" && $3 - prev >= step { steps = steps sprintf("  step at %d s: %.1f -> %.1f MB (anon %+.1f, file %+.1f MB), %s\n", $1, prev / 1024, $3 / 1024, ($4 - pa) / 1024, ($5 - pf) / 1024, $2) }
    { prev = $3; pa = $4; pf = $5 }
    END {
      if (fn == 0 || ln == 0 || fc == 0 || lc == 0) { print "ENDED: too few samples to compare"; exit 1 }
      rf = fr / fn / 1024; rl = lr / ln / 1024
      growing = rl > rf * rss_limit
      printf "%s: %d min, seed %d, main %s, %d inputs, exit %d; memory %.1f MB -> %.1f MB (x%.3f, peak %.1f MB; anon %.1f -> %.1f, file %.1f -> %.1f MB); frame %.2f -> %.2f ms (work %.2f -> %.2f ms); machine load %.0f -> %.0f\n",
        growing ? "GROWING" : "FLAT", minutes, seed, commit, actions, rc, rf, rl, rl / rf, peak / 1024,
        fa / fn / 1024, la / ln / 1024, ff / fn / 1024, lf / ln / 1024, fm / fc, lm / lc, fw / fc, lw / lc, fl / fn, ll / ln
      for (s in cpu) printf "  processor while %s: %.1f %% of one core (%d samples)\n", s, cpu[s] / cn[s], cn[s]
      printf "%s", steps == "" ? "  no step\n" : steps
      exit growing ? 1 : 0
    }' "$run/samples.tsv"
  echo "  run folder: $run"
} | tee "$run/summary.txt"
verdict=${PIPESTATUS[0]}
[ "$rc" -eq 0 ] || { echo "the game did not end cleanly on SIGTERM: exit $rc" | tee -a "$run/summary.txt"; exit 1; }
exit "$verdict"
