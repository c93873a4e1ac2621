#!/usr/bin/env bash
# Measures the cloud server on SQLite, on PostgreSQL with one instance, with two instances on one
# database and with those two behind nginx (the shipped site, when nginx is installed),
# interleaved, with the same load client; prints each run with the load average and the CPU time
# the instances and the database used.
#   tools/CloudLoad/compare-stores.sh [repeats=3] [load client options...]
# CONFIGS="sqlite postgres two proxy" (the default) chooses which run, in that order.
# Starts everything itself on free loopback ports (a throwaway PostgreSQL cluster in a temp
# folder, durable as shipped: fsync and synchronous_commit on) and removes it at the end.
set -euo pipefail
cd "$(dirname "$0")/../.."
repeats=${1:-3}; shift || true
load_options=("$@")
[ ${#load_options[@]} -eq 0 ] && load_options=(--clients 200 --rounds 50)

dotnet build src/Fenwold.Cloud -c Release -v q -nologo >/dev/null
dotnet build tools/CloudLoad -c Release -v q -nologo >/dev/null
server_dll=src/Fenwold.Cloud/bin/Release/net10.0/Fenwold.Cloud.dll
load_dll=tools/CloudLoad/bin/Release/net10.0/CloudLoad.dll

work=$(mktemp -d /tmp/fenwold-load-XXXXXX)
pids=()
pg_bin=$(ls -d /usr/lib/postgresql/*/bin | sort -V | tail -n 1)
as_pg() { if [ "$(id -u)" -eq 0 ]; then runuser -u postgres -- "$@"; else "$@"; fi; }
cleanup() {
  for pid in "${pids[@]}"; do kill "$pid" 2>/dev/null || true; done
  for pid in "${pids[@]}"; do wait "$pid" 2>/dev/null || true; done
  [ -n "${nginx_pid:-}" ] && { kill "$nginx_pid" 2>/dev/null || true; wait "$nginx_pid" 2>/dev/null || true; }
  [ -d "$work/pg" ] && as_pg "$pg_bin/pg_ctl" -D "$work/pg" -m fast -w stop >/dev/null 2>&1 || true
  rm -rf "$work"
}
trap cleanup EXIT

free_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1]); s.close()'; }

[ "$(id -u)" -eq 0 ] && chown postgres:postgres "$work"
pg_port=$(free_port)
as_pg "$pg_bin/initdb" -D "$work/pg" -U fenwold --auth=trust -E UTF8 --locale=C >/dev/null
as_pg "$pg_bin/pg_ctl" -D "$work/pg" -l "$work/pg.log" -w \
  -o "-c listen_addresses=127.0.0.1 -p $pg_port -k $work -c max_connections=200 -c shared_buffers=256MB ${PG_EXTRA:-}" start >/dev/null
as_pg "$pg_bin/createdb" -h 127.0.0.1 -p "$pg_port" -U fenwold cloud
pg_connection="Host=127.0.0.1;Port=$pg_port;Username=fenwold;Database=cloud"

limits=(--Cloud:RateLimits:SignInPerAddress=100000000 --Cloud:RateLimits:BackupAccessPerToken=100000000
  --Cloud:RateLimits:BackupAccessPerAddress=100000000 --Cloud:RateLimits:BackupAccessPerAddressRange=100000000
  --Cloud:RateLimits:BackupWritesPerToken=100000000 --Cloud:RateLimits:BackupWritesPerAddress=100000000
  --Cloud:RateLimits:EventsPerToken=100000000 --Cloud:RateLimits:EventsPerAddress=100000000
  --Logging:LogLevel:Default=Warning)

start_server() { # port, extra settings...
  local port=$1; shift
  dotnet "$server_dll" --urls "http://127.0.0.1:$port" "${limits[@]}" "$@" >"$work/server-$port.log" 2>&1 &
  pids+=($!)
  for _ in $(seq 1 300); do
    curl -fsS "http://127.0.0.1:$port/v1/health" >/dev/null 2>&1 && return 0
    sleep 0.1
  done
  echo "server on $port did not come up:"; cat "$work/server-$port.log"; exit 1
}

sqlite_port=$(free_port); pg_a=$(free_port); pg_b=$(free_port)
start_server "$sqlite_port" --ConnectionStrings:Cloud="Data Source=$work/cloud.db"
start_server "$pg_a" --Cloud:Store=postgres --ConnectionStrings:Cloud="$pg_connection" --Cloud:TrustedProxies:0=127.0.0.1
start_server "$pg_b" --Cloud:Store=postgres --ConnectionStrings:Cloud="$pg_connection" --Cloud:TrustedProxies:0=127.0.0.1

proxy_url=""
nginx=$(command -v nginx || ls /usr/sbin/nginx 2>/dev/null || true)
if [ -n "$nginx" ]; then
  proxy_port=$(free_port)
  sed -e "s/server 127.0.0.1:5080 /server 127.0.0.1:$pg_a /; s/server 127.0.0.1:5081 /server 127.0.0.1:$pg_b /" \
      -e "s/listen 80;/listen 127.0.0.1:$proxy_port;/" src/Fenwold.Cloud/deploy/nginx-fenwold-cloud.conf >"$work/site.conf"
  # nginx's workers drop root: their temp folders must be theirs to write.
  nginx_tmp=$work/nginx-tmp
  mkdir -p "$nginx_tmp" && chmod 755 "$work" && chmod 1777 "$nginx_tmp"
  cat >"$work/nginx.conf" <<CONF
daemon off; worker_processes 4; pid $work/nginx.pid; error_log $work/nginx-error.log warn;
events { worker_connections 4096; }
http { access_log off; client_body_temp_path $nginx_tmp/body; proxy_temp_path $nginx_tmp/proxy;
  fastcgi_temp_path $nginx_tmp/fastcgi; uwsgi_temp_path $nginx_tmp/uwsgi; scgi_temp_path $nginx_tmp/scgi;
  include $work/site.conf; }
CONF
  "$nginx" -p "$work" -c "$work/nginx.conf" &
  nginx_pid=$!
  for _ in $(seq 1 100); do curl -fsS "http://127.0.0.1:$proxy_port/v1/health" >/dev/null 2>&1 && break; sleep 0.1; done
  proxy_url="http://127.0.0.1:$proxy_port"
fi

# CPU seconds used so far by the service instances and by the PostgreSQL server's processes.
cpu_seconds() {
  local tick servers=0 pg=0
  tick=$(getconf CLK_TCK)
  for pid in "${pids[@]}"; do servers=$((servers + $(awk '{print $14 + $15}' "/proc/$pid/stat"))); done
  for pid in $(pgrep -u postgres -f "postgres" || true); do pg=$((pg + $(awk '{print $14 + $15}' "/proc/$pid/stat" 2>/dev/null || echo 0))); done
  echo "$((servers / tick)) $((pg / tick))"
}

run() { # label, urls
  local out before after
  before=($(cpu_seconds))
  out=$(dotnet "$load_dll" --url "$2" "${load_options[@]}" 2>&1 || true)
  after=($(cpu_seconds))
  echo "== $1 (load average $(cut -d' ' -f1-3 /proc/loadavg); CPU s: servers $((after[0] - before[0])), PostgreSQL $((after[1] - before[1])))"
  echo "$out"
}
# A first run each, unmeasured: the instances compile their hot paths as they go.
for urls in "http://127.0.0.1:$sqlite_port" "http://127.0.0.1:$pg_a" "http://127.0.0.1:$pg_b"; do
  dotnet "$load_dll" --url "$urls" --clients 50 --rounds 20 >/dev/null 2>&1 || true
done
configs=${CONFIGS:-sqlite postgres two proxy}
for r in $(seq 1 "$repeats"); do
  for config in $configs; do
    case $config in
      sqlite) run "SQLite, one instance, run $r" "http://127.0.0.1:$sqlite_port" ;;
      postgres) run "PostgreSQL, one instance, run $r" "http://127.0.0.1:$pg_a" ;;
      two) run "PostgreSQL, two instances, run $r" "http://127.0.0.1:$pg_a,http://127.0.0.1:$pg_b" ;;
      proxy) [ -n "$proxy_url" ] && run "PostgreSQL, two instances behind nginx, run $r" "$proxy_url" ;;
    esac
  done
done
