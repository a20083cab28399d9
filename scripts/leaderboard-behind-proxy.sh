#!/usr/bin/env bash
# Measures several instances of the leaderboard service on one PostgreSQL table behind nginx, as the service's
# page describes: each instance a process of its own, nginx with the example configuration in front, wrk as
# the players. Everything listens on loopback ports and stops by itself.
#   scripts/leaderboard-behind-proxy.sh "Host=127.0.0.1;Username=...;Password=...;Database=..." [instances] [seconds]
# Needs nginx, wrk and psql (Debian's nginx, wrk, postgresql-client); the role must be able to create a schema.
set -euo pipefail
cd "$(dirname "$0")/.."

connection="${1:?a PostgreSQL connection string}"
instances="${2:-3}"
seconds="${3:-10}"
for tool in nginx wrk psql; do
  command -v "$tool" >/dev/null || [ -x "/usr/sbin/$tool" ] || { echo "needs $tool" >&2; exit 2; }
done
nginx="$(command -v nginx || echo /usr/sbin/nginx)"

work="$(mktemp -d)"
pids=()
cleanup() {
  for pid in "${pids[@]}"; do kill "$pid" 2>/dev/null || true; done
  wait 2>/dev/null || true
  [ -z "${schema:-}" ] || psql_run "DROP SCHEMA IF EXISTS $schema CASCADE" >/dev/null 2>&1 || true
  rm -rf "$work"
}
trap cleanup EXIT

# psql from the connection string's Key=Value pairs.
field() { tr ';' '\n' <<<"$connection" | sed -n "s/^[[:space:]]*$1=//Ip" | head -n 1; }
psql_run() {
  PGPASSWORD="$(field Password)" psql -X -q -A -t -h "$(field Host)" -p "$(field Port)" -U "$(field Username)" -d "$(field Database)" -v ON_ERROR_STOP=1 -c "$1"
}
[ -n "$(field Port)" ] || connection="$connection;Port=5432"
schema="kestrune_proxy_$RANDOM"
psql_run "CREATE SCHEMA $schema"

dotnet publish server/Kestrune.Leaderboard -c Release -o "$work/app" -nologo -v quiet >/dev/null
free_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])'; }
upstreams=""
for i in $(seq 1 "$instances"); do
  port="$(free_port)"
  Leaderboard__PostgresConnection="$connection;Search Path=$schema" Leaderboard__TrustedProxies=127.0.0.1 \
  Leaderboard__RateLimit__PerSecond=100000000 Leaderboard__RateLimit__Burst=100000000 Logging__LogLevel__Default=Warning \
    dotnet "$work/app/Kestrune.Leaderboard.dll" --urls "http://127.0.0.1:$port" >"$work/instance-$i.log" 2>&1 &
  pids+=("$!")
  upstreams="$upstreams    server 127.0.0.1:$port;\n"
  until curl -sf "http://127.0.0.1:$port/health/ready" >/dev/null; do sleep 0.2; done
done

proxy_port="$(free_port)"
mkdir -p "$work/nginx/temp"
# The example, with the instances' ports for its one upstream line and the proxy's own port and log folder.
sed -e "s#    server 127.0.0.1:5180;#$upstreams#" -e "s#listen 80;#listen 127.0.0.1:$proxy_port;#" -e "s#listen \[::\]:80;##" \
    -e "s#/var/log/nginx/#$work/nginx/#" server/deploy/nginx-kestrune-leaderboard.conf >"$work/nginx/site.conf"
cat >"$work/nginx/nginx.conf" <<CONF
worker_processes auto;
pid $work/nginx/nginx.pid;
error_log $work/nginx/error.log warn;
events { worker_connections 4096; }
http {
    access_log off;
    client_body_temp_path $work/nginx/temp/body; proxy_temp_path $work/nginx/temp/proxy;
    fastcgi_temp_path $work/nginx/temp/fastcgi; uwsgi_temp_path $work/nginx/temp/uwsgi; scgi_temp_path $work/nginx/temp/scgi;
    include $work/nginx/site.conf;
}
CONF
"$nginx" -p "$work/nginx/" -c "$work/nginx/nginx.conf" -g 'daemon off;' &
pids+=("$!")
until curl -sf "http://127.0.0.1:$proxy_port/probe" >/dev/null; do sleep 0.2; done

private="${KESTRUNE_PRIVATE_CODE:-ypQV9CkZHlKj1XkMQ0nlXVEuXBbYiVw1mpZy7ZN4J5z0}"
public="${KESTRUNE_PUBLIC_CODE:-dd3687bc5ecb593e77df79c3}"
# Adds of 100,000 players with random scores, as many clients at once as wrk has connections.
cat >"$work/adds.lua" <<LUA
local threads = 0
setup = function(thread)
  threads = threads + 1
  thread:set("seed", os.time() * 16 + threads)
end
init = function()
  math.randomseed(seed)
end
request = function()
  return wrk.format("GET", "/lb/$private/add/player" .. math.random(0, 99999) .. "/" .. math.random(0, 999999))
end
LUA
echo "$instances instance(s) on one PostgreSQL table behind nginx, $(nproc) processors, $seconds s a phase"
echo "-- adds, 100,000 players:"
wrk -t 4 -c 64 -d "${seconds}s" -s "$work/adds.lua" "http://127.0.0.1:$proxy_port" | grep -E "Requests/sec|Latency|Non-2xx|errors"
echo "-- table reads (1,000 lines):"
wrk -t 4 -c 64 -d "${seconds}s" "http://127.0.0.1:$proxy_port/lb/$public/pipe/" | grep -E "Requests/sec|Latency|Non-2xx|errors"
echo "-- probe:"
wrk -t 4 -c 64 -d "${seconds}s" "http://127.0.0.1:$proxy_port/probe" | grep -E "Requests/sec|Latency|Non-2xx|errors"
echo "players in the table: $(psql_run "SELECT count(*) FROM $schema.scores")"
