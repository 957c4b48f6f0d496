#!/usr/bin/env bash
# The network lab: the whole system across separate hosts, as it runs on the internet. Each host is
# a network namespace of its own (vxlab-*), all on one bridge inside a switch namespace, with
# addresses from 10.77.0.0/16 only inside those namespaces; nothing is added to this machine's own
# network and nothing is sent anywhere but between the lab's namespaces (and each one's loopback).
#
#   db 10.77.0.2 (PostgreSQL)   redis 10.77.0.3   lb 10.77.0.10 (nginx) -> svc1 .0.11, svc2 .0.12
#   region r: match server, public address 10.77.1.r, backbone address 10.77.2.r
#   city c:   10.77.3.c, its players; 10.77.1.r sits on the city's loopback, where a relay of ours
#             takes the players' datagrams and forwards them to 10.77.2.r after a seeded delay,
#             jitter and loss (the kernel here has no netem). So a player reaches a match server
#             only at the public address the server itself advertises, through the city's path.
#
# A run: PLAYERS headless players spread over the cities sign in through nginx, search, play a match
# of MATCH_SECONDS and read their results. Mid-match one account service instance and one match
# server are killed and Redis is stopped and started again; the players cut off search again.
# The report: time to join, prediction corrections and hit registration per city, the addresses the
# servers told the players, results applied once and totals equal, nothing acknowledged lost.
# Needs root and iproute2; everything it made is removed on exit, and a killed earlier run's
# leftovers are removed at the start.
set -euo pipefail
cd "$(dirname "$0")/../.."
ROOT=$(pwd)

[[ $(id -u) -eq 0 ]] || { echo "skipped: the lab needs root (network namespaces)"; exit 0; }
command -v ip >/dev/null || { echo "skipped: ip (iproute2) is not installed"; exit 0; }
for tool in nginx redis-server curl; do
  command -v "$tool" >/dev/null || { echo "skipped: $tool is not installed"; exit 0; }
done
# One lab at a time on a machine: a second run waits here, so that its clean-up at the start only
# ever meets what a dead run left, never a live run's hosts.
exec 9>/run/vexa-lab.lock
flock -w 600 9 || { echo "another lab run holds /run/vexa-lab.lock" >&2; exit 1; }
PG_BIN=${PG_BIN:-$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -1)}
[[ -x "$PG_BIN/initdb" ]] || { echo "skipped: no PostgreSQL server binaries under /usr/lib/postgresql"; exit 0; }

PLAYERS=${PLAYERS:-60}
CITIES=${CITIES:-4}
MATCH_SECONDS=${MATCH_SECONDS:-15}
LIMIT=${LIMIT:-$((MATCH_SECONDS * 3 + 30))}
FAULTS=${FAULTS:-1}
(( PLAYERS >= CITIES && PLAYERS <= 240 && CITIES >= 1 && CITIES <= 6 && LIMIT <= 300 )) \
  || { echo "CITIES <= PLAYERS <= 240, 1 <= CITIES <= 6, LIMIT <= 300" >&2; exit 2; }
REGIONS=3
# Region r's name, as its match server beats it and the players measure it.
REGION_NAME=("" eu us as)
VERSION=1.0.0
NET=10.77
PREFIX=vxlab-
WORK=$(mktemp -d)
chmod 755 "$WORK"
KEEP=${KEEP:-}

lab_namespaces() { ip netns list 2>/dev/null | awk '{print $1}' | grep "^$PREFIX" || true; }

# Everything the lab started runs inside one of its namespaces, so stopping those processes by
# their ids and deleting the namespaces leaves nothing behind, even after a run that was killed.
remove_lab() {
  local ns pids
  for ns in $(lab_namespaces); do
    pids=$(ip netns pids "$ns" 2>/dev/null || true)
    [[ -n "$pids" ]] && kill $pids 2>/dev/null || true
  done
  for _ in $(seq 1 50); do
    pids=""
    for ns in $(lab_namespaces); do pids+=$(ip netns pids "$ns" 2>/dev/null || true); done
    [[ -z "$pids" ]] && break
    sleep 0.1
  done
  for ns in $(lab_namespaces); do
    pids=$(ip netns pids "$ns" 2>/dev/null || true)
    [[ -n "$pids" ]] && kill -9 $pids 2>/dev/null || true
    ip netns delete "$ns" 2>/dev/null || true
  done
}
cleanup() {
  local rc=$?
  remove_lab
  if [[ -n "$KEEP" || $rc -ne 0 ]]; then echo "logs kept in $WORK" >&2; else rm -rf "$WORK"; fi
}
trap cleanup EXIT
trap 'exit 130' INT TERM
remove_lab

in_ns() { local ns=$1; shift; ip netns exec "$PREFIX$ns" "$@"; }
random_text() { head -c 18 /dev/urandom | od -An -tx1 | tr -d ' \n'; }

echo "building..." >&2
dotnet build -c Release src/Vexa.AccountService.Host -o "$WORK/service" -v quiet -nologo >/dev/null
dotnet build -c Release src/Vexa.MatchServer.Host -o "$WORK/server" -v quiet -nologo >/dev/null
dotnet build -c Release bench/lab/Vexa.Lab -o "$WORK/lab" -v quiet -nologo >/dev/null
LAB="$WORK/lab/Vexa.Lab.dll"

echo "making the hosts..." >&2
ip netns add "${PREFIX}sw"
in_ns sw ip link set lo up
in_ns sw ip link add br0 type bridge
in_ns sw ip link set br0 up
# host NAME ADDRESS...: a namespace with one cable to the bridge, its first address the primary one.
host() {
  local name=$1; shift
  ip netns add "$PREFIX$name"
  in_ns "$name" ip link set lo up
  ip link add "v-$name" netns "${PREFIX}sw" type veth peer name eth0 netns "$PREFIX$name"
  in_ns sw ip link set "v-$name" master br0 up
  local a
  for a in "$@"; do in_ns "$name" ip addr add "$a/16" dev eth0; done
  in_ns "$name" ip link set eth0 up
}
host db "$NET.0.2"
host redis "$NET.0.3"
host lb "$NET.0.10"
host svc1 "$NET.0.11"
host svc2 "$NET.0.12"
PUBLIC=()
# The backbone address first: the server's replies leave from it, since a city holds the public
# address itself (for its relay) and would take a datagram from it off the wire for a forgery.
for r in $(seq 1 $REGIONS); do host "r$r" "$NET.2.$r" "$NET.1.$r"; PUBLIC+=("$NET.1.$r"); done
for c in $(seq 1 "$CITIES"); do
  host "c$c" "$NET.3.$c"
  for r in $(seq 1 $REGIONS); do in_ns "c$c" ip addr add "$NET.1.$r/32" dev lo; done
done
PUBLIC_LIST=$(IFS=,; echo "${PUBLIC[*]}")

echo "starting PostgreSQL and Redis..." >&2
RUN_AS=$(getent passwd postgres >/dev/null && echo postgres || echo nobody)
mkdir -p "$WORK/pg" "$WORK/pgsock"
chown "$RUN_AS" "$WORK/pg" "$WORK/pgsock"
runuser -u "$RUN_AS" -- "$PG_BIN/initdb" -D "$WORK/pg" -U vexa --auth=trust -E UTF8 >/dev/null
# Only the lab's own hosts reach this cluster, and only inside the lab.
echo "host all all $NET.0.0/16 trust" >>"$WORK/pg/pg_hba.conf"
in_ns db runuser -u "$RUN_AS" -- "$PG_BIN/pg_ctl" -D "$WORK/pg" -l "$WORK/pgsock/server.log" -w -t 60 \
  -o "-p 5432 -k $WORK/pgsock -c listen_addresses=$NET.0.2 -c max_connections=200" start >/dev/null
in_ns db runuser -u "$RUN_AS" -- "$PG_BIN/createdb" -h "$NET.0.2" -p 5432 -U vexa accounts
start_redis() {
  in_ns redis redis-server --port 6379 --bind "$NET.0.3" --protected-mode no --save "" --appendonly no \
    --dir "$WORK" --loglevel warning >>"$WORK/redis.log" 2>&1 &
  REDIS_PID=$!
}
start_redis

SECRET=$(random_text)
(umask 077; dotnet "$WORK/service/Vexa.AccountService.Host.dll" fleet-keys --servers "$(seq -s, -f 'region%g' 1 $REGIONS)" >"$WORK/fleet.env")
PUBLIC_KEY=$(grep '^VEXA_MatchServer__TicketPublicKey=' "$WORK/fleet.env" | cut -d= -f2-)
set -a
# shellcheck disable=SC1091
source <(grep '^Accounts__' "$WORK/fleet.env")
set +a
export Accounts__SecretKey="$SECRET"
export Accounts__GameVersion="$VERSION"
export Accounts__RateLimits__Enabled=true
export Accounts__RateLimits__Store=redis
export Accounts__RateLimits__Redis="$NET.0.3:6379"
export Accounts__RateLimits__SignInsPerWindow=1000
export Accounts__RateLimits__RegistrationsPerWindow=1000
export Accounts__TrustedProxies__0="$NET.0.10"
export Accounts__Registration__RequireEmailVerification=false
export Accounts__Mail__OutboxFolder="$WORK/outbox"
export Accounts__Fleet__HeartbeatInterval=00:00:01
export ConnectionStrings__Accounts="Host=$NET.0.2;Port=5432;Username=vexa;Database=accounts;Maximum Pool Size=40"
in_ns svc1 dotnet "$WORK/service/Vexa.AccountService.Host.dll" create-db >/dev/null
declare -A SVC_PID
for s in 1 2; do
  in_ns "svc$s" dotnet "$WORK/service/Vexa.AccountService.Host.dll" --urls "http://$NET.0.1$s:5080" >"$WORK/svc$s.log" 2>&1 &
  SVC_PID[$s]=$!
done

mkdir -p "$WORK/nginx"
cat >"$WORK/nginx/nginx.conf" <<EOF
user root;
worker_processes 2;
pid $WORK/nginx/nginx.pid;
error_log $WORK/nginx/error.log warn;
daemon off;
events { worker_connections 2048; }
http {
  access_log off;
  client_body_temp_path $WORK/nginx/body;
  proxy_temp_path $WORK/nginx/proxy;
  fastcgi_temp_path $WORK/nginx/fastcgi;
  uwsgi_temp_path $WORK/nginx/uwsgi;
  scgi_temp_path $WORK/nginx/scgi;
  upstream accounts {
    server $NET.0.11:5080 max_fails=1 fail_timeout=10s;
    server $NET.0.12:5080 max_fails=1 fail_timeout=10s;
    keepalive 32;
  }
  server {
    listen $NET.0.10:80;
    location / {
      proxy_pass http://accounts;
      proxy_http_version 1.1;
      proxy_set_header Connection "";
      proxy_set_header Host \$host;
      proxy_set_header X-Forwarded-For \$remote_addr;
      proxy_connect_timeout 1s;
      proxy_next_upstream error timeout;
    }
  }
}
EOF
in_ns lb nginx -p "$WORK/nginx" -c "$WORK/nginx/nginx.conf" -e "$WORK/nginx/error.log" >"$WORK/nginx/out.log" 2>&1 &
SERVICE="http://$NET.0.10"
for s in 1 2; do
  for _ in $(seq 1 150); do in_ns lb curl -sf "http://$NET.0.1$s:5080/health/ready" >/dev/null 2>&1 && break; sleep 0.2; done
  in_ns lb curl -sf "http://$NET.0.1$s:5080/health/ready" >/dev/null || { echo "service instance $s did not come up" >&2; cat "$WORK/svc$s.log" >&2; exit 1; }
done
for _ in $(seq 1 50); do in_ns c1 curl -sf "$SERVICE/health/ready" >/dev/null 2>&1 && break; sleep 0.2; done
in_ns c1 curl -sf "$SERVICE/health/ready" >/dev/null || { echo "nginx does not answer from a city" >&2; cat "$WORK/nginx/error.log" >&2; exit 1; }

echo "starting $REGIONS match servers..." >&2
declare -A SERVER_PID
for r in $(seq 1 $REGIONS); do
  key=$(grep "^Accounts__Fleet__ServerKeys__region$r=" "$WORK/fleet.env" | cut -d= -f2-)
  VEXA_MatchServer__Audience="region$r" VEXA_MatchServer__TicketPublicKey="$PUBLIC_KEY" \
  VEXA_MatchServer__AccountServiceUrl="$SERVICE/" VEXA_MatchServer__FleetKey="$key" \
  VEXA_MatchServer__PublicAddress="$NET.1.$r" VEXA_MatchServer__GameVersion="$VERSION" \
  VEXA_MatchServer__MatchSeconds="$MATCH_SECONDS" VEXA_MatchServer__MaxMatches=8 \
  VEXA_MatchServer__MaxPlayersPerMatch=8 VEXA_MatchServer__FightersPerTeam=6 \
    in_ns "r$r" dotnet "$WORK/server/Vexa.MatchServer.Host.dll" --bind 0.0.0.0 --port 7777 --region "${REGION_NAME[$r]}" --seconds "$LIMIT" --drain 5 >"$WORK/server$r.log" 2>&1 &
  SERVER_PID[$r]=$!
done

# The path from each city to each region: the city nearest a region has a short, clean path to it,
# the others longer and lossier ones; the last city is far from every region.
declare -A RELAY_PID
for c in $(seq 1 "$CITIES"); do
  for r in $(seq 1 $REGIONS); do
    near=$(( (c - 1) % REGIONS + 1 ))
    if (( c > REGIONS )); then delay=45; jitter=8; loss=2
    elif (( r == near )); then delay=8; jitter=2; loss=0.5
    else delay=$((20 + 12 * ((r + c) % 3))); jitter=5; loss=1
    fi
    echo "c$c r$r $delay $jitter $loss" >>"$WORK/paths.txt"
    in_ns "c$c" dotnet "$LAB" relay "$NET.1.$r:7777" "$NET.2.$r:7777" "$delay" "$jitter" "$loss" $((c * 10 + r)) $((LIMIT + 20)) >"$WORK/relay-c$c-r$r.log" 2>&1 &
    RELAY_PID[$c$r]=$!
  done
done
# The servers' first beats register them; wait until all are listed.
for _ in $(seq 1 100); do
  listed=$(in_ns db psql -h "$NET.0.2" -U vexa -d accounts -Atc "SELECT count(*) FROM match_servers" 2>/dev/null || echo 0)
  (( listed >= REGIONS )) && break
  sleep 0.2
done

echo "playing: $PLAYERS players in $CITIES cities, matches of $MATCH_SECONDS s..." >&2
declare -A CITY_PID
per=$(( PLAYERS / CITIES ))
first=1
for c in $(seq 1 "$CITIES"); do
  n=$per; (( c == CITIES )) && n=$(( PLAYERS - first + 1 ))
  # The region nearest the city by its paths; the far city is as far from each.
  if (( c > REGIONS )); then nearest=$(IFS=,; echo "${REGION_NAME[*]:1}"); else nearest=${REGION_NAME[$c]}; fi
  echo "c$c $nearest" >>"$WORK/nearest.txt"
  in_ns "c$c" dotnet "$LAB" players "$SERVICE" "$SECRET" "$VERSION" "c$c" "$first" "$n" $((LIMIT - 5)) "$PUBLIC_LIST" "$nearest" \
    >"$WORK/city$c.txt" 2>"$WORK/city$c.err" &
  CITY_PID[$c]=$!
  first=$(( first + n ))
done

if [[ "$FAULTS" == 1 ]]; then
  # Mid-match: the first matches start a few seconds in (sign-up, search, join).
  sleep $(( MATCH_SECONDS / 2 + 5 ))
  # The server to kill is the one running the most players now, so that the fault cuts matches off.
  victim=$(in_ns db psql -h "$NET.0.2" -U vexa -d accounts -Atc \
    "SELECT name FROM match_servers WHERE matches <> '[]' ORDER BY capacity - free_places DESC, name LIMIT 1" 2>/dev/null || true)
  victim=${victim#region}
  [[ "$victim" =~ ^[0-9]+$ ]] || victim=$REGIONS
  echo "faults: killing account service instance 2 and match server $victim, stopping Redis..." >&2
  busy=$(( $(grep -c 'started\.' "$WORK/server$victim.log" || true) - $(grep -c 'ended;' "$WORK/server$victim.log" || true) ))
  # Each of these hosts runs one program: its namespace's processes are that program.
  kill -9 $(ip netns pids "${PREFIX}svc2") $(ip netns pids "${PREFIX}r$victim") 2>/dev/null || true
  kill -TERM $(ip netns pids "${PREFIX}redis") 2>/dev/null || true
  wait "$REDIS_PID" "${SVC_PID[2]}" "${SERVER_PID[$victim]}" 2>/dev/null || true
  echo "match server $victim killed with $busy matches running" >"$WORK/faults.txt"
  sleep 4
  echo "faults: starting Redis again" >&2
  start_redis
fi

set +e
for c in $(seq 1 "$CITIES"); do wait "${CITY_PID[$c]}"; done
set -e

# A stop drains: each server left reports what is still running and waits for its reports to be taken.
for r in $(seq 1 $REGIONS); do kill -TERM "${SERVER_PID[$r]}" 2>/dev/null || true; done
for r in $(seq 1 $REGIONS); do wait "${SERVER_PID[$r]}" 2>/dev/null || true; done

beats=$(in_ns db psql -h "$NET.0.2" -U vexa -d accounts -Atc "SELECT name || ' ' || address || ' in ' || region FROM match_servers ORDER BY name")
reported=$(cat "$WORK"/server*.log | grep -o 'reported ([^)]*); totals: .*' || true)
started=$(cat "$WORK"/server*.log | grep -c 'started\.' || true)
sum() { awk -v k="$1" '{ for (i = 1; i < NF; i++) if ($i == k) s += $(i + 1) } END { print s + 0 }' <<<"$reported"; }
accounts=$(in_ns c1 dotnet "$LAB" totals "$SERVICE" 1 "$PLAYERS")
reports=$(grep -c . <<<"$reported" || true)
applied_now=$(grep -c 'Match applied' <<<"$reported" || true)
applied=$(in_ns db psql -h "$NET.0.2" -U vexa -d accounts -Atc "SELECT count(*) FROM match_results" 2>/dev/null || echo "?")
# Every match a server heard the service take must be in the database (a server killed between the
# answer and its log line takes one the other way: the database then holds one more, which is fine).
logged=$(cat "$WORK"/server*.log | { grep -o 'match [0-9a-f]* reported (' || true; } | awk '{ printf "%s'\''%s'\''", (n++ ? "," : ""), $2 }')
missing=0
[[ -n "$logged" ]] && missing=$(in_ns db psql -h "$NET.0.2" -U vexa -d accounts -Atc \
  "SELECT count(*) FROM (VALUES $(sed "s/'\([0-9a-f]*\)'/('\1')/g" <<<"$logged")) AS l(id) WHERE lower(l.id) NOT IN (SELECT lower(match_id) FROM match_results)")
left_out=$(cat "$WORK"/svc*.log | { grep -o '[0-9]* players\? w[ae][sr]e\? left out' || true; } | awk '{ s += $1 } END { print s + 0 }')
given_up=$(cat "$WORK"/server*.log | grep -ci 'given up' || true)

total() { cat "$WORK"/city*.txt | awk -v k="$1" '{ for (i = 1; i < NF; i++) if ($i == k) s += $(i + 1) } END { print s + 0 }'; }
told=$(total told)
wrong=$(total told-wrong)
# What the service acknowledged: every report it took is kept with the figures it gave each player.
taken=$(in_ns db psql -h "$NET.0.2" -U vexa -d accounts -Atc \
  "SELECT 'kills ' || coalesce(sum(kills), 0) || ' deaths ' || coalesce(sum(deaths), 0) || ' score ' || coalesce(sum(score), 0) || ' play ' || coalesce(sum(play_seconds), 0) FROM match_report_players")
field() { awk -v k="$1" '{ for (i = 1; i < NF; i++) if ($i == k) print $(i + 1) }' "$2"; }
{
  echo "## Lab run: $PLAYERS players, $CITIES cities, $REGIONS regions, matches of $MATCH_SECONDS s, faults $([[ $FAULTS == 1 ]] && echo on || echo off)"
  echo
  echo "| city | path to eu / us / as (one way, ± jitter, loss) | players | joined | results | cut off | join p50 | join p95 | sent to nearest region | fallbacks | corrections p50 | p95 | max | shots | hits | hit share |"
  echo "|---|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|"
  for c in $(seq 1 "$CITIES"); do
    f="$WORK/city$c.txt"
    paths=$(awk -v c="c$c" '$1 == c { printf "%s%s ms ±%s, %s %%", (n++ ? " / " : ""), $3, $4, $5 }' "$WORK/paths.txt")
    shots=$(field shots "$f"); hits=$(field hits "$f")
    share=$(awk -v s="${shots:-0}" -v h="${hits:-0}" 'BEGIN { printf (s > 0 ? "%.0f %%" : "-"), 100 * h / (s > 0 ? s : 1) }')
    placed=$(field placed "$f"); near=$(field nearest "$f")
    nearshare=$(awk -v p="${placed:-0}" -v n="${near:-0}" 'BEGIN { printf (p > 0 ? "%d of %d (%.0f %%)" : "-"), n, p, 100 * n / (p > 0 ? p : 1) }')
    echo "| c$c | $paths | $(field players "$f") | $(field joined "$f") | $(field results "$f") | $(field cut-off "$f") | $(field join-p50 "$f") ms | $(field join-p95 "$f") ms | $nearshare | $(field fallbacks "$f") | $(field corr-p50 "$f") m | $(field corr-p95 "$f") m | $(field corr-max "$f") m | $shots | $hits | $share |"
  done
  echo
  echo "- addresses the service passed on from the beats: $(tr '\n' ',' <<<"$beats" | sed 's/,$//; s/,/, /g'); players were told $told addresses, $wrong of them not a region's public address"
  echo "- matches started $started, reports taken $reports (applied now $applied_now, the rest answered \"applied before\"), matches applied in the database $applied, taken reports missing from it $missing, reports given up $given_up"
  echo "- the servers' logs say the service took: kills $(sum kills) deaths $(sum deaths) score $(sum score) play $(sum play) (a server killed between the answer and its log line misses its last one)"
  echo "- the service's record of the reports it took: $taken; players the service left out of a report it took (neither sent to that match nor listed in it by the server's beats): $left_out"
  echo "- $accounts"
  [[ -f "$WORK/faults.txt" ]] && echo "- faults: account service instance 2 killed, $(cat "$WORK/faults.txt"), Redis stopped for 4 s and started again; players cut off from a match: $(total cut-off), and they searched again"
  echo "- regions nearest each city by its paths: $(awk '{ printf "%s%s %s", (n++ ? ", " : ""), $1, $2 }' "$WORK/nearest.txt"); round trips one player of each city measured: $(for c in $(seq 1 "$CITIES"); do printf '%s ' "c$c $(field pings "$WORK/city$c.txt")"; done); players who measured: $(total measured) of $PLAYERS"
  echo "- sent to their nearest region: $(total nearest) of $(total placed) placements; placed elsewhere with the line saying the nearest had no room: $(total fallbacks); searches with no round trip measured (no region answered a ping), placed as before: $(total unmeasured)"
  for c in $(seq 1 "$CITIES"); do
    f="$WORK/city$c.txt"
    echo "- parties of c$c: $(field parties-formed "$f") formed of $(field parties-asked "$f") asked (sizes $(field party-sizes "$f"), friends first, each invitation on the member's push channel in p50 $(field invite-p50 "$f") ms, max $(field invite-max "$f") ms), kept together $(field parties-together "$f"); the region each leader's search chose (with the party's worst round trip): $(field party-regions "$f"); cut off by the fault $(field parties-cut "$f"), of them together again in their next match $(field parties-together-again "$f"); push channels opened again after breaking: $(field channels-reopened "$f")"
  done
  echo "- parties kept together: $(total parties-together) of $(total parties-formed) formed ($(total parties-asked) asked); in every match any member played, all members were in the one match on one side, as the players saw it"
  cat "$WORK"/city*.txt | { grep -E '^(apart|unformed) ' || true; } | sed 's/^/  - /'
} | tee "$WORK/report.md"
[[ -n "${REPORT:-}" ]] && cp "$WORK/report.md" "$REPORT"

failed=0
if [[ "$accounts" != "accounts: $taken" ]]; then
  echo "MISMATCH between the reports the service took and the accounts" >&2; failed=1
fi
if [[ "$FAULTS" != 1 && "$left_out" == 0 && "$accounts" != "accounts: kills $(sum kills) deaths $(sum deaths) score $(sum score) play $(sum play)" ]]; then
  echo "MISMATCH between the servers' logs and the accounts" >&2; failed=1
fi
if [[ "$missing" != 0 ]]; then
  echo "LOST: $missing matches the service answered as taken are not in its database" >&2; failed=1
fi
if [[ "$wrong" != 0 ]]; then echo "players were told an address that is not a region's public one" >&2; failed=1; fi
if [[ "$given_up" != 0 ]]; then echo "a match server gave up a report" >&2; failed=1; fi
if (( $(total parties-together) < $(total parties-formed) || $(total parties-whole) < $(total parties-asked) )); then
  echo "PARTIES: $(total parties-together) of $(total parties-formed) kept together, $(total parties-whole) of $(total parties-asked) formed whole" >&2
  cat "$WORK"/city*.txt | { grep -E '^(apart|unformed) ' || true; } >&2
  failed=1
fi
results=$(total results)
if (( results < PLAYERS )); then
  echo "only $results of $PLAYERS players got the results of a match" >&2
  cat "$WORK"/city*.err >&2
  failed=1
fi
(( failed == 0 )) && echo "every reported result reached the accounts exactly once; every player got a result"
exit $failed
