#!/usr/bin/env bash
# The account service at scale, measured: a throw-away PostgreSQL cluster, INSTANCES service
# instances and nginx in front of them, all on 127.0.0.1. The same wrk load runs against one
# instance directly and against nginx, and the table gives the figures and their ratios.
# Traffic goes to the loopback address only; every run is bounded by DURATION.
set -euo pipefail
cd "$(dirname "$0")/../.."

for tool in wrk nginx curl; do
  command -v "$tool" >/dev/null || { echo "skipped: $tool is not installed (apt-get install -y $tool)"; exit 0; }
done
source bench/load/wrk.sh
source bench/load/postgres.sh
pg_find || { echo "skipped: no PostgreSQL server binaries under /usr/lib/postgresql"; exit 0; }

INSTANCES=${INSTANCES:-3}
DURATION=${DURATION:-5s}
THREADS=${THREADS:-4}
CONNECTIONS=${CONNECTIONS:-64}
SIGNIN_CONNECTIONS=${SIGNIN_CONNECTIONS:-64}
WORK=$(mktemp -d)
chmod 755 "$WORK"
PIDS=()

# nginx's workers refuse to run as root; they get an ordinary user then (PostgreSQL too, in postgres.sh).
if [[ $(id -u) -eq 0 ]]; then
  NGINX_USER="user nobody nogroup;"
else
  NGINX_USER=""
fi

cleanup() {
  for pid in "${PIDS[@]}"; do kill "$pid" 2>/dev/null || true; done
  for pid in "${PIDS[@]}"; do wait "$pid" 2>/dev/null || true; done
  pg_stop
  rm -rf "$WORK"
}
trap cleanup EXIT

wait_for() { # url, log file
  for _ in $(seq 1 150); do
    curl -sf "$1" >/dev/null 2>&1 && return 0
    sleep 0.2
  done
  echo "did not come up: $1" >&2; cat "$2" >&2; exit 1
}

echo "building..." >&2
dotnet build -c Release src/Vexa.AccountService.Host -o "$WORK/bin" -v quiet -nologo >/dev/null

echo "starting PostgreSQL..." >&2
pg_start "$WORK"

SECRET=$(head -c 16 /dev/urandom | od -An -tx1 | tr -d ' \n')
export Accounts__SecretKey="$SECRET"
export Accounts__RateLimits__Enabled=false
export Accounts__Registration__RequireEmailVerification=false
export Accounts__Mail__OutboxFolder="$WORK/outbox"
export Accounts__TrustedProxies__0=127.0.0.1
export ConnectionStrings__Accounts="$PG_CONNECTION"

# The schema is made once before the instances start, as an operator would with create-db.
dotnet "$WORK/bin/Vexa.AccountService.Host.dll" create-db >/dev/null

echo "starting $INSTANCES instances..." >&2
UPSTREAMS=""
FIRST=""
for i in $(seq 1 "$INSTANCES"); do
  port=$(free_port)
  dotnet "$WORK/bin/Vexa.AccountService.Host.dll" --urls "http://127.0.0.1:$port" >"$WORK/instance$i.log" 2>&1 &
  PIDS+=($!)
  UPSTREAMS+="    server 127.0.0.1:$port;"$'\n'
  [[ -z "$FIRST" ]] && FIRST="http://127.0.0.1:$port"
  wait_for "http://127.0.0.1:$port/ping" "$WORK/instance$i.log"
done

echo "starting nginx..." >&2
NGINX_PORT=$(free_port)
NGINX_ONE_PORT=$(free_port)
mkdir -p "$WORK/nginx"
cat >"$WORK/nginx/nginx.conf" <<CONF
$NGINX_USER
worker_processes auto;
pid $WORK/nginx/nginx.pid;
error_log $WORK/nginx/error.log warn;
events { worker_connections 4096; }
http {
  access_log off;
  client_body_temp_path $WORK/nginx/body;
  proxy_temp_path $WORK/nginx/proxy;
  fastcgi_temp_path $WORK/nginx/fastcgi;
  uwsgi_temp_path $WORK/nginx/uwsgi;
  scgi_temp_path $WORK/nginx/scgi;
  client_max_body_size 64k;
  upstream accounts {
    least_conn;
$UPSTREAMS    keepalive 128;
  }
  # The first instance alone behind the same proxy: what the extra hop costs, apart from the scaling.
  upstream one {
    server ${FIRST#http://};
    keepalive 128;
  }
  proxy_http_version 1.1;
  proxy_set_header Connection "";
  proxy_set_header Host \$host;
  proxy_set_header X-Forwarded-For \$remote_addr;
  server {
    listen 127.0.0.1:$NGINX_PORT;
    location / { proxy_pass http://accounts; }
  }
  server {
    listen 127.0.0.1:$NGINX_ONE_PORT;
    location / { proxy_pass http://one; }
  }
}
CONF
nginx -t -q -c "$WORK/nginx/nginx.conf" -p "$WORK/nginx" -g 'daemon off;' 2>"$WORK/nginx/check.log" || { cat "$WORK/nginx/check.log" >&2; exit 1; }
nginx -c "$WORK/nginx/nginx.conf" -p "$WORK/nginx" -g 'daemon off;' 2>>"$WORK/nginx/error.log" &
PIDS+=($!)
BALANCED="http://127.0.0.1:$NGINX_PORT"
wait_for "$BALANCED/ping" "$WORK/nginx/error.log"

BASE="$BALANCED"
export -f register md5 signed_in_line
export BASE SECRET
echo "seeding and signing in 100 players through nginx..." >&2
seq 1 100 | xargs -P 8 -I{} bash -c 'register player{}'
seq 1 100 | xargs -P 8 -I{} bash -c 'signed_in_line player{}' >"$WORK/players.txt"
register bench

# name|script|form body|the text every reply must hold; the save row's requests come from writes.lua.
ENDPOINTS=(
  "plain text (/ping)|||pong"
  "ranking (top=100)|vx_Ranking.php|top=100|_n"
  "ban check (typ=1)|vx_BanList.php|typ=1&name=bench|no"
  "statistics save (typ=1), 100 accounts|vx_DataBase.php||success"
  "sign-in, 100 accounts|vx_Login.php||success"
)
export WRK_ACCOUNTS="$WORK/players.txt"

echo "running wrk, $DURATION per endpoint and target..." >&2
ROWS=()
for e in "${ENDPOINTS[@]}"; do
  IFS='|' read -r name script body expect <<<"$e"
  path=${script:-ping}
  conns=$CONNECTIONS
  [[ "$script" == vx_Login.php ]] && conns=$SIGNIN_CONNECTIONS
  unset WRK_SCRIPT
  # Saves and sign-ins come from writes.lua, spread over the players: one account alone would be
  # capped by its own per-account limits, not by the service.
  [[ "$script" == vx_DataBase.php ]] && export WRK_SCRIPT=bench/load/writes.lua WRK_KIND=stats
  [[ "$script" == vx_Login.php ]] && export WRK_SCRIPT=bench/load/writes.lua WRK_KIND=signin
  one=$(wrk_row "$name" "$FIRST/$path" "$body" "$conns" "$DURATION" "$expect")
  proxied=$(wrk_row "$name" "http://127.0.0.1:$NGINX_ONE_PORT/$path" "$body" "$conns" "$DURATION" "$expect")
  many=$(wrk_row "$name" "$BALANCED/$path" "$body" "$conns" "$DURATION" "$expect")
  ROWS+=("$one|$proxied|$many")
done

# The session made through nginx must hold at any instance: a save sent straight to the last one.
# It is made after the sign-in flood, which would otherwise have ended it (at most
# MaxSessionsPerAccount live sessions per account).
LOGIN=$(curl -s -d "name=bench&password=benchpass1" "$BALANCED/vx_Login.php")
TOKEN=$(cut -d'|' -f13 <<<"$LOGIN")
[[ ${#TOKEN} -gt 20 ]] || { echo "sign-in through nginx failed: $LOGIN" >&2; exit 1; }
LAST_PORT=$(sed -n "${INSTANCES}p" <<<"$UPSTREAMS" | sed 's/.*:\([0-9]*\);/\1/')
CROSS=$(curl -s -d "kills=8&deaths=4&score=120&name=bench&typ=1&hash=$(md5 "bench$SECRET")&token=$TOKEN" "http://127.0.0.1:$LAST_PORT/vx_DataBase.php")

echo
echo "machine: $(nproc) cores, $(lscpu | sed -n 's/^Model name: *//p' | head -1); $(dotnet --version | sed 's/^/.NET SDK /')"
echo "store: PostgreSQL $("$PG_BIN/postgres" --version | awk '{print $3}') on loopback (default settings, fsync on); $INSTANCES instances behind nginx $(nginx -v 2>&1 | sed 's/.*nginx\///') (least_conn, keep-alive)"
echo "wrk -t$THREADS -c$CONNECTIONS (sign-in -c$SIGNIN_CONNECTIONS), $DURATION per endpoint and target; latencies in ms"
echo "a session made through nginx, used at instance $INSTANCES directly: $CROSS"
echo
echo "req/s: one instance direct (A), one instance behind nginx (B), $INSTANCES instances behind nginx (C); latency ratios are C over A"
echo
echo "| endpoint | A req/s | B req/s | C req/s | C/A | C/B | p50 A / C ms | p50 C/A | p99 A / C ms | p99 C/A | non-success A / B / C |"
echo "|---|---|---|---|---|---|---|---|---|---|---|"
for r in "${ROWS[@]}"; do
  IFS='|' read -r name rpsa p50a _ p99a bada _ _ rpsb _ _ _ badb _ _ rpsc p50c _ p99c badc _ <<<"$r"
  awk -v n="$name" -v a="$rpsa" -v b="$rpsb" -v c="$rpsc" -v pa="$p50a" -v pc="$p50c" -v qa="$p99a" -v qc="$p99c" -v bad="$bada / $badb / $badc" 'BEGIN {
    printf "| %s | %.0f | %.0f | %.0f | %.2f | %.2f | %s / %s | %.2f | %s / %s | %.2f | %s |\n", n, a, b, c, c / a, c / b, pa, pc, pc / pa, qa, qc, qc / qa, bad
  }'
done
