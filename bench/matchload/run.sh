#!/usr/bin/env bash
# Load run of the match server: one server process on loopback, MATCHES x 16 headless clients in a
# second process, for SECONDS_TO_RUN; the server's step time percentiles and each side's traffic.
# With MATCHES unset it runs every size of MATCH_COUNTS (8 16 24 32: 128 to 512 players) one after
# the other and prints the capacity table as docs/performance.md shows it, with the load average
# of the machine, a longer run of the largest size (LONG_SECONDS, 90; 0 leaves it out) and a
# 32-player match's traffic per client beside it. With MATCHES set it runs that one size and
# prints the raw lines.
# Bounded: at most 512 clients and 600 s a size, and the server stops itself after each run.
set -euo pipefail
cd "$(dirname "$0")/../.."
SECONDS_TO_RUN="${SECONDS_TO_RUN:-30}"
PORT="${PORT:-47777}"
MATCH_COUNTS="${MATCH_COUNTS:-8 16 24 32}"
work="$(mktemp -d)"
server_pid=""
cleanup() {
  if [[ -n "$server_pid" ]]; then kill -TERM "$server_pid" 2>/dev/null || true; wait "$server_pid" 2>/dev/null || true; fi
  rm -rf "$work"
}
trap cleanup EXIT

dotnet build -c Release -v quiet src/Vexa.MatchServer.Host >/dev/null
dotnet build -c Release -v quiet bench/Vexa.MatchServer.Benchmarks >/dev/null
bench=bench/Vexa.MatchServer.Benchmarks/bin/Release/net10.0/Vexa.MatchServer.Benchmarks.dll
server=src/Vexa.MatchServer.Host/bin/Release/net10.0/Vexa.MatchServer.Host.dll
public_key="$(dotnet "$bench" keys "$work/ticket.key")"

# run_size MATCHES [PLAYERS_PER_MATCH]: one server and its clients; the clients' line and the server's
# last line land in $work/client.out and $work/server.out.
run_size() {
  local matches=$1 per=${2:-16} status=0
  local clients=$((matches * per)) sides=$(( per > 24 ? (per + 1) / 2 : 12 ))
  VEXA_MatchServer__TicketPublicKey="$public_key" VEXA_MatchServer__MaxMatches="$matches" \
  VEXA_MatchServer__MaxPlayersPerMatch="$per" VEXA_MatchServer__FightersPerTeam="$sides" \
    dotnet "$server" --port "$PORT" --seconds $((SECONDS_TO_RUN + 15)) > "$work/server.out" 2>&1 &
  server_pid=$!
  for _ in $(seq 1 100); do
    grep -q '^listening' "$work/server.out" && break
    sleep 0.1
  done
  grep -q '^listening' "$work/server.out" || { cat "$work/server.out"; return 1; }
  echo "load: $clients clients in $matches matches for $SECONDS_TO_RUN s on 127.0.0.1:$PORT" >&2
  dotnet "$bench" load "$PORT" "$clients" "$SECONDS_TO_RUN" "$work/ticket.key" > "$work/client.out" || status=$?
  # SIGTERM, not SIGINT: a shell without job control starts background jobs with SIGINT ignored.
  kill -TERM "$server_pid" 2>/dev/null || true
  wait "$server_pid" || true
  server_pid=""
  return "$status"
}

# 1234 (microseconds) -> "1.23 ms"; 456 -> "456 µs".
step_time() { awk -v us="$1" 'BEGIN { if (us >= 1000) printf "%.2f ms", us / 1000; else printf "%d µs", us }'; }

if [[ -n "${MATCHES:-}" ]]; then
  status=0
  run_size "$MATCHES" || status=$?
  cat "$work/client.out"
  echo "server: $(tail -n 1 "$work/server.out")"
  exit "$status"
fi

load_start="$(cut -d' ' -f1-3 /proc/loadavg)"
rows=()
status=0
# row LABEL: the table's row of the run just made.
row() {
  local stats traffic p50 p95 p99 down up
  stats="$(tail -n 1 "$work/server.out")"
  traffic="$(grep '^clients' "$work/client.out" || true)"
  p50="$(sed -n 's/.* p50 \([0-9]*\) us.*/\1/p' <<<"$stats")"
  p95="$(sed -n 's/.* p95 \([0-9]*\) us.*/\1/p' <<<"$stats")"
  p99="$(sed -n 's/.* p99 \([0-9]*\) us.*/\1/p' <<<"$stats")"
  down="$(sed -n 's/.*down \([0-9.]*\) KB\/s.*/\1/p' <<<"$traffic")"
  up="$(sed -n 's/.*up \([0-9.]*\) KB\/s.*/\1/p' <<<"$traffic")"
  if [[ -z "$p50" || -z "$down" ]]; then
    rows+=("| $1 | (no figures: $(tail -n 1 "$work/client.out")) | | | | |")
  else
    rows+=("| $1 | $(step_time "$p50") | $(step_time "$p95") | $(step_time "$p99") | $down KB/s | $up KB/s |")
  fi
  grep '^lost' "$work/client.out" >&2 || true
}

for matches in $MATCH_COUNTS; do
  run_size "$matches" || status=$?
  row "$((matches * 16)) ($matches)"
done
# The first seconds of every size are the join burst (a ticket check a player, all at once), about
# 1 % of a 30 s run's steps; a longer run at the largest size shows the steady state past it.
LONG_SECONDS="${LONG_SECONDS:-90}"
if [[ "$LONG_SECONDS" -gt 0 ]]; then
  short_seconds=$SECONDS_TO_RUN
  SECONDS_TO_RUN=$LONG_SECONDS
  last="${MATCH_COUNTS##* }"
  run_size "$last" || status=$?
  SECONDS_TO_RUN=$short_seconds
  row "$((last * 16)) ($last), $LONG_SECONDS s"
fi
load_end="$(cut -d' ' -f1-3 /proc/loadavg)"

echo
echo "$(date -u +%Y-%m-%d), $(nproc) cores, $SECONDS_TO_RUN s a size ($LONG_SECONDS s for the last row); load average (1, 5, 15 min) $load_start at the start, $load_end at the end"
echo
echo "| players (matches of 16) | step p50 | step p95 | step p99 | down per client | up per client |"
echo "|---|---|---|---|---|---|"
printf '%s\n' "${rows[@]}"
echo
run_size 1 32 || status=$?
echo "One match of 32 players (16 a side, no bots), $SECONDS_TO_RUN s: $(sed -n 's/.*\(down [0-9.]* KB\/s and up [0-9.]* KB\/s per client\).*/\1/p' "$work/client.out"); server $(sed -n 's/.*\(p50 [0-9]* us p95 [0-9]* us p99 [0-9]* us\).*/\1/p' "$work/server.out")"
exit "$status"
