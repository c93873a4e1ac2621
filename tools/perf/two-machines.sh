#!/usr/bin/env bash
# A game moved between two installed copies of the packaged Linux build, each with a home of its own,
# through nginx in front of the cloud server, in each of the game's languages, by taps and typing under
# Xvfb as a player would: on the old machine Settings, Transfer Data, Get a Transfer Code, Get Code; the code
# and pass are read from the server's database (the screen shows them to a player); on the new machine
# Settings, Transfer Data, Enter a Transfer Code, both typed, Transfer. Then the new machine's save must
# hold the old one's frogs, points and language, and the server no copy.
#
#   tools/perf/two-machines.sh fenwold-VERSION-linux-x64.tar.gz
#
# Runs nginx (the site in src/Fenwold.Cloud/deploy, on free loopback ports) and the server (SQLite) of its
# own, in $TWO_DIR (default a new /tmp/fenwold-two.XXXXXX), which keeps every log and a picture of each
# machine's screen at the end of each move. Ends with "N of 3 moved" (exit 0 when all three did).
set -uo pipefail
cd "$(dirname "$0")/../.."
archive=${1:?usage: two-machines.sh fenwold-VERSION-linux-x64.tar.gz}
for tool in Xvfb xdotool nginx sqlite3 import; do
  command -v $tool >/dev/null || [ -x /usr/sbin/$tool ] || { echo "$tool is missing" >&2; exit 2; }
done
nginx=$(command -v nginx || echo /usr/sbin/nginx)
run=${TWO_DIR:-$(mktemp -d /tmp/fenwold-two.XXXXXX)}
mkdir -p "$run"
free_port() { python3 -c 'import socket; s = socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])'; }

# two installs, as a player unpacks the archive
for m in old new; do
  mkdir -p "$run/$m/install" && tar -C "$run/$m/install" -xzf "$archive" || { echo "cannot unpack $archive" >&2; exit 2; }
done
game_of() { ls "$run/$1"/install/*/fenwold; }
dotnet publish src/Fenwold.Cloud -c Release -o "$run/cloud" -nologo -v q >/dev/null || { echo "build failed" >&2; exit 2; }
dotnet build tools/SeedSave -c Release -nologo -v q >/dev/null || { echo "build failed" >&2; exit 2; }

pids=()
cleanup() { for p in "${pids[@]}"; do kill "$p" 2>/dev/null; done; wait 2>/dev/null; }
trap cleanup EXIT

service=$(free_port) front=$(free_port)
(cd "$run" && exec dotnet cloud/Fenwold.Cloud.dll --urls "http://127.0.0.1:$service" --ConnectionStrings:Cloud="Data Source=$run/cloud.db" \
  --Cloud:TrustedProxies:0=127.0.0.1) >"$run/cloud.log" 2>&1 &
pids+=($!)
mkdir -p "$run/nginx/logs"
{
  echo "worker_processes 1; pid $run/nginx/nginx.pid; error_log $run/nginx/logs/error.log;"
  echo "events { worker_connections 64; }"
  echo "http { access_log $run/nginx/logs/access.log; client_body_temp_path $run/nginx/body; proxy_temp_path $run/nginx/proxy;"
  # the shipped site, on this run's ports
  sed -e "s/server 127.0.0.1:5080 .*/server 127.0.0.1:$service max_fails=1 fail_timeout=10s;/" -e '/server 127.0.0.1:5081/d' \
      -e "s/listen 80;/listen 127.0.0.1:$front;/" src/Fenwold.Cloud/deploy/nginx-fenwold-cloud.conf
  echo "}"
} >"$run/nginx/nginx.conf"
"$nginx" -p "$run/nginx" -c "$run/nginx/nginx.conf" -g 'daemon off;' >"$run/nginx/logs/stdout.log" 2>&1 &
pids+=($!)
for _ in $(seq 300); do curl -fs "http://127.0.0.1:$front/v1/health" >/dev/null && break; sleep 0.1; done
curl -fs "http://127.0.0.1:$front/v1/health" >/dev/null || { echo "no answer through nginx; see $run" >&2; exit 2; }

n=500
while [ -e /tmp/.X$n-lock ] || [ -e /tmp/.X11-unix/X$n ]; do n=$((n + 1)); done
Xvfb :$n -screen 0 540x960x24 -nolisten tcp -noreset >/dev/null 2>&1 &
pids+=($!)
for _ in $(seq 100); do [ -e /tmp/.X11-unix/X$n ] && break; sleep 0.05; done
export DISPLAY=:$n FENWOLD_CLOUD=http://127.0.0.1:$front

tap() { xdotool mousemove "$1" "$2"; sleep 0.3; xdotool mousedown 1; sleep 0.15; xdotool mouseup 1; sleep "${3:-1.5}"; }
# the machine's home: its data, its settings, its secrets' fallback
home_env() { echo "HOME=$run/$1/home XDG_DATA_HOME=$run/$1/home/.local/share XDG_CONFIG_HOME=$run/$1/home/.config"; }
start_game() { # machine language
  mkdir -p "$run/$1/home"
  env $(home_env "$1") LANG="$2" "$(game_of "$1")" >>"$run/$1/game.log" 2>&1 &
  game_pid=$!
  pids+=($game_pid)
  timeout 120 xdotool search --sync --onlyvisible --pid $game_pid >/dev/null 2>&1
  sleep 8 # the home screen builds
}
stop_game() { kill -TERM "$game_pid"; wait "$game_pid"; }
transfer_menu() { # Settings, scrolled to its end, Transfer Data
  tap 50 875
  xdotool mousemove 270 650
  for _ in 1 2 3 4 5 6 7 8; do xdotool click 5; sleep 0.1; done
  sleep 1
  tap 270 698
}

moved=0
points=500
for lang in ja_JP.UTF-8 en_US.UTF-8 ko_KR.UTF-8; do
  points=$((points + 111))
  code_lang=${lang%%_*}
  rm -rf "$run/old/home" "$run/new/home"
  mkdir -p "$run/old/home/.local/share" "$run/new/home/.local/share"
  env $(home_env old) LANG=$lang dotnet tools/SeedSave/bin/Release/net10.0/SeedSave.dll 4 $points >/dev/null
  env $(home_env new) LANG=en_US.UTF-8 dotnet tools/SeedSave/bin/Release/net10.0/SeedSave.dll 1 7 >/dev/null
  before=$(sqlite3 "$run/cloud.db" "SELECT COUNT(*) FROM cloud_backups")

  start_game old "$lang"
  transfer_menu
  tap 270 465 # Get a Transfer Code
  tap 374 690 4 # Get Code
  import -window root "$run/old-$code_lang.png"
  read -r code pass < <(sqlite3 -separator ' ' "$run/cloud.db" "SELECT code, pass FROM cloud_backups ORDER BY written_at DESC LIMIT 1")
  stop_game

  start_game new en_US.UTF-8
  transfer_menu
  tap 270 561 # Enter a Transfer Code
  tap 270 443; xdotool type --delay 60 "$code"; sleep 0.5
  tap 270 563; xdotool type --delay 60 "$pass"; sleep 0.5
  tap 374 680 5 # Transfer
  import -window root "$run/new-$code_lang.png"
  stop_game
  # the new machine started again, as a player would: its home screen in the moved-in game's language
  start_game new en_US.UTF-8
  import -window root "$run/home-$code_lang.png"
  stop_game

  got=$(env $(home_env new) dotnet tools/SeedSave/bin/Release/net10.0/SeedSave.dll show)
  left=$(sqlite3 "$run/cloud.db" "SELECT COUNT(*) FROM cloud_backups")
  want="4 frogs, $points points, language $code_lang, tutorial done"
  if [ -n "${code:-}" ] && [ "$got" = "$want" ] && [ "$left" -eq "$before" ]; then
    moved=$((moved + 1)); echo "$code_lang: moved ($got; code $code)"
  else
    echo "$code_lang: NOT moved: the new machine holds '$got', wanted '$want'; code '${code:-none}'; copies on the server $before -> $left"
  fi
done
requests=$(grep -c . "$run/nginx/logs/access.log" 2>/dev/null || echo 0)
echo "$moved of 3 moved; $requests requests through nginx; run folder: $run"
[ "$moved" -eq 3 ]
