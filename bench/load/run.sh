#!/usr/bin/env bash
# Load figures for the account service: builds it, starts it on 127.0.0.1 with rate limits lifted,
# runs wrk against each endpoint and a plain-text endpoint, and prints a table.
# Traffic goes to the loopback address only.
set -euo pipefail
cd "$(dirname "$0")/../.."

if ! command -v wrk >/dev/null; then
  echo "skipped: wrk is not installed (apt-get install -y wrk)"
  exit 0
fi

DURATION=${DURATION:-5s}
THREADS=${THREADS:-4}
CONNECTIONS=${CONNECTIONS:-32}
SIGNIN_CONNECTIONS=${SIGNIN_CONNECTIONS:-64}
WORK=$(mktemp -d)
SERVICE_PID=""
cleanup() {
  if [[ -n "$SERVICE_PID" ]]; then kill "$SERVICE_PID" 2>/dev/null || true; wait "$SERVICE_PID" 2>/dev/null || true; fi
  rm -rf "$WORK"
}
trap cleanup EXIT

echo "building..." >&2
dotnet build -c Release src/Vexa.AccountService.Host -o "$WORK/bin" -v quiet -nologo >/dev/null

SECRET=$(head -c 16 /dev/urandom | od -An -tx1 | tr -d ' \n')
export Accounts__SecretKey="$SECRET"
export Accounts__RateLimits__Enabled=false
export Accounts__Registration__RequireEmailVerification=false
export Accounts__Mail__OutboxFolder="$WORK/outbox"
# ACCOUNTS_CONNECTION runs the same load against another store, e.g. a PostgreSQL database on loopback.
export ConnectionStrings__Accounts="${ACCOUNTS_CONNECTION:-Data Source=$WORK/accounts.db}"

HASH_LINE=$(dotnet "$WORK/bin/Vexa.AccountService.Host.dll" hash-rate --seconds 3)
HASH_RATE=$(sed -n 's/.*hashes_per_second_per_core=\([0-9.]*\).*/\1/p' <<<"$HASH_LINE")
HASH_CONCURRENCY=$(sed -n 's/.*concurrency=\([0-9]*\).*/\1/p' <<<"$HASH_LINE")
ITERATIONS=$(sed -n 's/.*iterations=\([0-9]*\).*/\1/p' <<<"$HASH_LINE")

dotnet "$WORK/bin/Vexa.AccountService.Host.dll" --urls http://127.0.0.1:0 >"$WORK/service.log" 2>&1 &
SERVICE_PID=$!
for _ in $(seq 1 100); do
  BASE=$(sed -n 's/.*Now listening on: \(http:\/\/127\.0\.0\.1:[0-9]*\).*/\1/p' "$WORK/service.log" | head -1)
  [[ -n "$BASE" ]] && break
  sleep 0.2
done
[[ -n "${BASE:-}" ]] || { echo "the service did not start:" >&2; cat "$WORK/service.log" >&2; exit 1; }

source bench/load/wrk.sh
export -f register md5
export BASE SECRET

echo "seeding 100 players..." >&2
seq 1 100 | xargs -P 8 -I{} bash -c 'register player{}'
register bench
LOGIN=$(curl -s -d "name=bench&password=benchpass1" "$BASE/vx_Login.php")
TOKEN=$(cut -d'|' -f13 <<<"$LOGIN")

run() { wrk_row "$@"; }

echo "running wrk, $DURATION per endpoint..." >&2
RESULTS=()
RESULTS+=("$(run "plain text (/ping)" "$BASE/ping" "" "$CONNECTIONS" "$DURATION")")
RESULTS+=("$(run "ranking (top=100)" "$BASE/vx_Ranking.php" "top=100" "$CONNECTIONS" "$DURATION")")
RESULTS+=("$(run "ban check (typ=1)" "$BASE/vx_BanList.php" "typ=1&name=bench" "$CONNECTIONS" "$DURATION")")
RESULTS+=("$(run "statistics save (typ=1)" "$BASE/vx_DataBase.php" "kills=7&deaths=4&score=110&name=bench&typ=1&hash=$(md5 "bench$SECRET")&token=$TOKEN" "$CONNECTIONS" "$DURATION")")
RESULTS+=("$(run "sign-in" "$BASE/vx_Login.php" "name=bench&password=benchpass1" "$SIGNIN_CONNECTIONS" "$DURATION")")

# The ranking again, while sign-ins keep every hashing slot busy.
WRK_BODY="name=bench&password=benchpass1" wrk -t2 -c"$SIGNIN_CONNECTIONS" -d12s -s bench/load/post.lua "$BASE/vx_Login.php" >"$WORK/flood.txt" &
FLOOD=$!
sleep 2
RESULTS+=("$(run "ranking during sign-in flood" "$BASE/vx_Ranking.php" "top=100" "$CONNECTIONS" "$DURATION")")
wait "$FLOOD"
FLOOD_RPS=$(awk '/Requests\/sec/ {print $2}' "$WORK/flood.txt")

PING_RPS=$(cut -d'|' -f2 <<<"${RESULTS[0]}")
CORES=$(nproc)
echo
# Only the kind of store: a connection string may hold a password.
if [[ -n "${ACCOUNTS_CONNECTION:-}" ]]; then STORE="the one in ACCOUNTS_CONNECTION"; else STORE="a fresh SQLite file"; fi
echo "store: $STORE"
echo "machine: $CORES cores, $(lscpu | sed -n 's/^Model name: *//p' | head -1); wrk -t$THREADS -c$CONNECTIONS (sign-in -c$SIGNIN_CONNECTIONS), $DURATION each"
echo
echo "| endpoint | req/s | p50 ms | p90 ms | p99 ms | req/s as % of plain text |"
echo "|---|---|---|---|---|---|"
for r in "${RESULTS[@]}"; do
  IFS='|' read -r name rps p50 p90 p99 <<<"$r"
  ratio=$(awk -v a="$rps" -v b="$PING_RPS" 'BEGIN { printf "%.3g %%", 100 * a / b }')
  echo "| $name | $rps | $p50 | $p90 | $p99 | $ratio |"
done
SIGNIN_RPS=$(cut -d'|' -f2 <<<"${RESULTS[4]}")
echo
awk -v r="$HASH_RATE" -v c="$CORES" -v k="$HASH_CONCURRENCY" -v s="$SIGNIN_RPS" -v f="$FLOOD_RPS" -v i="$ITERATIONS" 'BEGIN {
  printf "password hash: %d iterations, %.1f hashes/s on one core\n", i, r
  printf "sign-in ceiling: %d cores x %.1f = %.1f sign-ins/s; with %d hashing slots: %.1f sign-ins/s\n", c, r, c * r, k, k * r
  printf "sign-in measured: %.1f/s = %.0f%% of the slot ceiling, %.0f%% of the core ceiling (flood run: %.1f/s)\n", s, 100 * s / (k * r), 100 * s / (c * r), f
}'
