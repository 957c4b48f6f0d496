#!/usr/bin/env bash
# The fleet, measured: a throw-away PostgreSQL cluster, one account service on it, SERVERS match
# servers that register by their own beats, and PLAYERS headless clients that each sign in, ask the
# service for a match, join it and play it to its end (MATCH_SECONDS long). Reports the matches
# formed, the time to join (search to first snapshot) and whether the accounts' totals equal the sum
# of what the servers reported: every result applied exactly once.
# KILL_AT=N kills the first server with SIGKILL N seconds into play, and half the players search only
# after that: every one of them must land on a live server; the time to join is given before and after.
# BEAT sets the service's beat interval (00:00:01 by default; the shipped 00:00:05 shows how fast a
# dead server leaves the answers through its players' failed joins rather than its missed beats).
# Everything listens on 127.0.0.1; the run is bounded by LIMIT seconds and stops by itself.
set -euo pipefail
cd "$(dirname "$0")/../.."

command -v curl >/dev/null || { echo "skipped: curl is not installed (apt-get install -y curl)"; exit 0; }
PG_BIN=${PG_BIN:-$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -1)}
[[ -x "$PG_BIN/initdb" ]] || { echo "skipped: no PostgreSQL server binaries under /usr/lib/postgresql"; exit 0; }

SERVERS=${SERVERS:-3}
PLAYERS=${PLAYERS:-96}
MATCH_SECONDS=${MATCH_SECONDS:-20}
LIMIT=${LIMIT:-120}
KILL_AT=${KILL_AT:-0}
BEAT=${BEAT:-00:00:01}
(( PLAYERS <= 256 && LIMIT <= 300 && SERVERS <= 8 )) || { echo "PLAYERS <= 256, LIMIT <= 300, SERVERS <= 8" >&2; exit 2; }
(( KILL_AT == 0 || (SERVERS >= 2 && KILL_AT < LIMIT - 20) )) || { echo "KILL_AT needs SERVERS >= 2 and to come 20 s before LIMIT" >&2; exit 2; }
VERSION=1.0.0
WORK=$(mktemp -d)
chmod 755 "$WORK"
PIDS=()
SERVER_PIDS=()
SERVER_PORTS=()
PG_DATA="$WORK/pg"

if [[ $(id -u) -eq 0 ]]; then
  RUN_AS=$(getent passwd postgres >/dev/null && echo postgres || echo nobody)
  as_db() { runuser -u "$RUN_AS" -- "$@"; }
else
  RUN_AS=""
  as_db() { "$@"; }
fi

cleanup() {
  for pid in "${SERVER_PIDS[@]}" "${PIDS[@]}"; do kill "$pid" 2>/dev/null || true; done
  for pid in "${SERVER_PIDS[@]}" "${PIDS[@]}"; do wait "$pid" 2>/dev/null || true; done
  [[ -f "$PG_DATA/postmaster.pid" ]] && as_db "$PG_BIN/pg_ctl" -D "$PG_DATA" -m fast -w stop >/dev/null 2>&1 || true
  rm -rf "$WORK"
}
trap cleanup EXIT

free_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1]); s.close()'; }
free_udp_port() { python3 -c 'import socket; s=socket.socket(socket.AF_INET, socket.SOCK_DGRAM); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1]); s.close()'; }
random_text() { head -c 18 /dev/urandom | od -An -tx1 | tr -d ' \n'; }

echo "building..." >&2
dotnet build -c Release src/Vexa.AccountService.Host -o "$WORK/service" -v quiet -nologo >/dev/null
dotnet build -c Release src/Vexa.MatchServer.Host -o "$WORK/server" -v quiet -nologo >/dev/null
dotnet build -c Release bench/Vexa.MatchServer.Benchmarks -o "$WORK/bench" -v quiet -nologo >/dev/null

echo "starting PostgreSQL..." >&2
PG_PORT=$(free_port)
mkdir -p "$PG_DATA" "$WORK/pgsock"
[[ -n "$RUN_AS" ]] && chown "$RUN_AS" "$PG_DATA" "$WORK/pgsock"
as_db "$PG_BIN/initdb" -D "$PG_DATA" -U vexa --auth=trust -E UTF8 >/dev/null
as_db "$PG_BIN/pg_ctl" -D "$PG_DATA" -l "$WORK/pgsock/server.log" -w -t 60 \
  -o "-p $PG_PORT -k $WORK/pgsock -c listen_addresses=127.0.0.1" start >/dev/null
as_db "$PG_BIN/createdb" -h 127.0.0.1 -p "$PG_PORT" -U vexa accounts

SECRET=$(random_text)
PUBLIC_KEY=$(dotnet "$WORK/bench/Vexa.MatchServer.Benchmarks.dll" keys "$WORK/ticket.key")
export Accounts__SecretKey="$SECRET"
export Accounts__GameVersion="$VERSION"
export Accounts__RateLimits__Enabled=false
export Accounts__Registration__RequireEmailVerification=false
export Accounts__Mail__OutboxFolder="$WORK/outbox"
export Accounts__MatchTicketKey="$(cat "$WORK/ticket.key")"
export Accounts__Fleet__HeartbeatInterval="$BEAT"
export ConnectionStrings__Accounts="Host=127.0.0.1;Port=$PG_PORT;Username=vexa;Database=accounts;Maximum Pool Size=50"
declare -A KEYS
for i in $(seq 1 "$SERVERS"); do
  KEYS[$i]=$(random_text)
  export "Accounts__Fleet__ServerKeys__fleet$i=${KEYS[$i]}"
done
dotnet "$WORK/service/Vexa.AccountService.Host.dll" create-db >/dev/null

SERVICE_PORT=$(free_port)
SERVICE="http://127.0.0.1:$SERVICE_PORT"
dotnet "$WORK/service/Vexa.AccountService.Host.dll" --urls "$SERVICE" >"$WORK/service.log" 2>&1 &
PIDS+=($!)
for _ in $(seq 1 150); do curl -sf "$SERVICE/ping" >/dev/null 2>&1 && break; sleep 0.2; done
curl -sf "$SERVICE/ping" >/dev/null || { echo "the service did not come up" >&2; cat "$WORK/service.log" >&2; exit 1; }

echo "starting $SERVERS match servers..." >&2
for i in $(seq 1 "$SERVERS"); do
  port=$(free_udp_port)
  VEXA_MatchServer__Audience="fleet$i" VEXA_MatchServer__TicketPublicKey="$PUBLIC_KEY" \
  VEXA_MatchServer__AccountServiceUrl="$SERVICE" VEXA_MatchServer__FleetKey="${KEYS[$i]}" \
  VEXA_MatchServer__PublicAddress=127.0.0.1 VEXA_MatchServer__GameVersion="$VERSION" \
  VEXA_MatchServer__MatchSeconds="$MATCH_SECONDS" VEXA_MatchServer__MaxMatches=6 \
  VEXA_MatchServer__MaxPlayersPerMatch=8 VEXA_MatchServer__FightersPerTeam=6 \
    dotnet "$WORK/server/Vexa.MatchServer.Host.dll" --port "$port" --seconds "$LIMIT" --drain 5 >"$WORK/server$i.log" 2>&1 &
  SERVER_PIDS+=($!)
  SERVER_PORTS+=("$port")
done
sleep 3

echo "playing: $PLAYERS players, matches of $MATCH_SECONDS s..." >&2
KILL_ARGS=()
(( KILL_AT > 0 )) && KILL_ARGS=("${SERVER_PIDS[0]}" "$KILL_AT" "${SERVER_PORTS[0]}")
set +e
dotnet "$WORK/bench/Vexa.MatchServer.Benchmarks.dll" fleet "$SERVICE" "$SECRET" "$PLAYERS" $((LIMIT - 10)) "$VERSION" "${KILL_ARGS[@]}" | tee "$WORK/players.txt"
players_ok=${PIPESTATUS[0]}
set -e

# A stop drains: each server reports what is still running and waits for its reports to be taken.
for pid in "${SERVER_PIDS[@]}"; do kill -TERM "$pid" 2>/dev/null || true; done
for pid in "${SERVER_PIDS[@]}"; do wait "$pid" 2>/dev/null || true; done
SERVER_PIDS=()

reported=$(cat "$WORK"/server*.log | grep -o 'reported ([^)]*); totals: .*' || true)
started=$(cat "$WORK"/server*.log | grep -c 'started\.' || true)
sum() { awk -v k="$1" '{ for (i = 1; i < NF; i++) if ($i == k) s += $(i + 1) } END { print s + 0 }' <<<"$reported"; }
echo "matches started $started, reports taken $(grep -c . <<<"$reported" || true) (applied now $(grep -c 'Match applied' <<<"$reported" || true))"
echo "servers reported: kills $(sum kills) deaths $(sum deaths) score $(sum score) play $(sum play)"
accounts=$(dotnet "$WORK/bench/Vexa.MatchServer.Benchmarks.dll" totals "$SERVICE" "$PLAYERS")
echo "$accounts"
if (( KILL_AT > 0 )); then
  (( players_ok == 0 )) || { echo "a player who searched after the kill did not land on a live server" >&2; exit 1; }
fi
if [[ "$accounts" == "accounts: kills $(sum kills) deaths $(sum deaths) score $(sum score) play $(sum play)" ]]; then
  echo "every reported result reached the accounts exactly once"
else
  echo "MISMATCH between the servers' reports and the accounts" >&2
  grep -h -i 'error\|given up\|refused' "$WORK"/server*.log | head -20 >&2
  exit 1
fi
