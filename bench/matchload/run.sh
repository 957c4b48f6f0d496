#!/usr/bin/env bash
# Load run of the match server: one server process on loopback, MATCHES x 16 headless clients in a
# second process, for SECONDS; prints the server's step time percentiles and each side's traffic.
# Bounded: at most 512 clients and 600 s, and the server stops itself after the run.
set -euo pipefail
cd "$(dirname "$0")/../.."
MATCHES="${MATCHES:-8}"
SECONDS_TO_RUN="${SECONDS_TO_RUN:-30}"
PORT="${PORT:-47777}"
CLIENTS=$((MATCHES * 16))
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

dotnet build -c Release -v quiet src/Vexa.MatchServer.Host >/dev/null
dotnet build -c Release -v quiet bench/Vexa.MatchServer.Benchmarks >/dev/null
bench=bench/Vexa.MatchServer.Benchmarks/bin/Release/net10.0/Vexa.MatchServer.Benchmarks.dll
server=src/Vexa.MatchServer.Host/bin/Release/net10.0/Vexa.MatchServer.Host.dll

public_key="$(dotnet "$bench" keys "$work/ticket.key")"
VEXA_MatchServer__TicketPublicKey="$public_key" VEXA_MatchServer__MaxMatches="$MATCHES" \
  dotnet "$server" --port "$PORT" --seconds $((SECONDS_TO_RUN + 15)) > "$work/server.out" 2>&1 &
server_pid=$!
trap 'kill "$server_pid" 2>/dev/null || true; rm -rf "$work"' EXIT
for _ in $(seq 1 100); do
  grep -q '^listening' "$work/server.out" && break
  sleep 0.1
done
grep -q '^listening' "$work/server.out" || { cat "$work/server.out"; exit 1; }

echo "load: $CLIENTS clients in $MATCHES matches for $SECONDS_TO_RUN s on 127.0.0.1:$PORT"
status=0
dotnet "$bench" load "$PORT" "$CLIENTS" "$SECONDS_TO_RUN" "$work/ticket.key" || status=$?
# SIGTERM, not SIGINT: a shell without job control starts background jobs with SIGINT ignored.
kill -TERM "$server_pid" 2>/dev/null || true
wait "$server_pid" || true
echo "server: $(tail -n 1 "$work/server.out")"
exit "$status"
