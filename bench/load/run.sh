#!/usr/bin/env bash
# Load figures for the account service, on SQLite and on a throw-away PostgreSQL cluster: builds the
# service, starts four instances on each store (rate limits off, and on with the counts in memory,
# in Redis and in the database), runs wrk against every endpoint after a warm-up, and prints one
# table per store with each figure as a share of the same run's plain text (measured first and
# last). Every reply is checked for its success marker; the others are counted and shown.
# Traffic goes to the loopback address only; every wrk run is bounded by DURATION.
set -euo pipefail
cd "$(dirname "$0")/../.."

if ! command -v wrk >/dev/null; then
  echo "skipped: wrk is not installed (apt-get install -y wrk)"
  exit 0
fi

DURATION=${DURATION:-3s}
export WARMUP=${WARMUP:-1s}
THREADS=${THREADS:-4}
CONNECTIONS=${CONNECTIONS:-64}
SIGNIN_CONNECTIONS=${SIGNIN_CONNECTIONS:-64}
WRITE_CONNECTIONS=${WRITE_CONNECTIONS:-1 8 64 256}
RANKING_SIZES=${RANKING_SIZES:-100 100000 1000000}
CLANS=${CLANS:-100000}
STORES=${STORES:-sqlite postgres}
PLAYERS=${PLAYERS:-100}
SAVING_CONNECTIONS=${SAVING_CONNECTIONS:-8}
SAVING_SECONDS=${SAVING_SECONDS:-8s}
WORK=$(mktemp -d)
PIDS=()
REDIS_PID=""

source bench/load/wrk.sh
source bench/load/postgres.sh

stop_instances() {
  for pid in "${PIDS[@]}"; do kill "$pid" 2>/dev/null || true; done
  for pid in "${PIDS[@]}"; do wait "$pid" 2>/dev/null || true; done
  PIDS=()
}
cleanup() {
  stop_instances
  if [[ -n "$REDIS_PID" ]]; then kill "$REDIS_PID" 2>/dev/null || true; wait "$REDIS_PID" 2>/dev/null || true; fi
  pg_stop
  rm -rf "$WORK"
}
trap cleanup EXIT

# SERVICE_BIN runs an already built service instead (another version, for a before-and-after).
if [[ -n "${SERVICE_BIN:-}" ]]; then
  SERVICE="$SERVICE_BIN/Vexa.AccountService.Host.dll"
else
  echo "building..." >&2
  dotnet build -c Release src/Vexa.AccountService.Host -o "$WORK/bin" -v quiet -nologo >/dev/null
  SERVICE="$WORK/bin/Vexa.AccountService.Host.dll"
fi

SECRET=$(head -c 16 /dev/urandom | od -An -tx1 | tr -d ' \n')
export Accounts__SecretKey="$SECRET"
export Accounts__Registration__RequireEmailVerification=false
export Accounts__Mail__OutboxFolder="$WORK/outbox"

HASH_LINE=$(dotnet "$SERVICE" hash-rate --seconds 3)
HASH_RATE=$(sed -n 's/.*hashes_per_second_per_core=\([0-9.]*\).*/\1/p' <<<"$HASH_LINE")
HASH_CONCURRENCY=$(sed -n 's/.*concurrency=\([0-9]*\).*/\1/p' <<<"$HASH_LINE")
ITERATIONS=$(sed -n 's/.*iterations=\([0-9]*\).*/\1/p' <<<"$HASH_LINE")

if command -v redis-server >/dev/null; then
  REDIS_PORT=$(free_port)
  redis-server --port "$REDIS_PORT" --bind 127.0.0.1 --save "" --appendonly no --dir "$WORK" --loglevel warning >"$WORK/redis.log" 2>&1 &
  REDIS_PID=$!
else
  echo "redis-server is not installed: the Redis rows are left out (apt-get install -y redis-server)" >&2
fi

# Starts one instance with the given settings (NAME=value ...) and sets INSTANCE to its address.
start_instance() {
  local log="$WORK/instance${#PIDS[@]}.log"
  # Made before the start, so that the first look for its address never finds no file.
  : >"$log"
  env "$@" dotnet "$SERVICE" --urls http://127.0.0.1:0 >"$log" 2>&1 &
  PIDS+=($!)
  INSTANCE=""
  for _ in $(seq 1 150); do
    INSTANCE=$(sed -n 's/.*Now listening on: \(http:\/\/127\.0\.0\.1:[0-9]*\).*/\1/p' "$log" | head -1)
    [[ -n "$INSTANCE" ]] && return 0
    sleep 0.2
  done
  echo "an instance did not start:" >&2; cat "$log" >&2; exit 1
}

# Adds accounts straight into the database until it holds $1 (registering that many would take
# hours of password hashing); they share one password hash and get spread-out scores.
seed_accounts_to() {
  local want=$1 have
  if [[ "$STORE" == sqlite ]]; then
    python3 - "$WORK/accounts.db" "$want" <<'PY'
import sqlite3, sys
db = sqlite3.connect(sys.argv[1], timeout=30)
have = db.execute("SELECT COUNT(*) FROM accounts").fetchone()[0]
if have < int(sys.argv[2]):
  db.execute("""WITH RECURSIVE n(i) AS (SELECT ? UNION ALL SELECT i + 1 FROM n WHERE i < ?)
    INSERT INTO accounts (login_name, login_key, nick_name, nick_key, password_hash, kills, deaths, score, created_at)
    SELECT 'seed' || i, 'seed' || i, 'seed' || i || '_n', 'seed' || i || '_n', 'x', i % 50, i % 30, (i * 7919) % 100000, 0 FROM n""",
    (have + 1, int(sys.argv[2])))
  db.commit()
PY
  else
    have=$(psql -h 127.0.0.1 -p "$PG_PORT" -U vexa -d accounts -tAc "SELECT COUNT(*) FROM accounts")
    ((want > have)) || return 0
    psql -h 127.0.0.1 -p "$PG_PORT" -U vexa -d accounts -qc "INSERT INTO accounts (login_name, login_key, nick_name, nick_key, password_hash, kills, deaths, score, created_at)
      SELECT 'seed' || i, 'seed' || i, 'seed' || i || '_n', 'seed' || i || '_n', 'x', i % 50, i % 30, (i::bigint * 7919) % 100000, 0
      FROM generate_series($((have + 1)), $want) AS i; ANALYZE accounts;" >/dev/null
  fi
}

# Adds $1 clans straight into a fresh clan table, clan i led by the seeded account seedi (so it needs
# that many seeded accounts), each with the one member's score as its total.
seed_clans() {
  local count=$1
  local sql="INSERT INTO clans (name, name_key, tag, tag_key, is_open, created_at) SELECT 'Clan ' || i, 'clan ' || i, 'T' || i, 't' || i, 1, 0 FROM"
  local members="INSERT INTO clan_members (clan_id, account_id, role, joined_at) SELECT c.id, a.id, 3, 0 FROM clans c JOIN accounts a ON a.login_key = 'seed' || c.id"
  if [[ "$STORE" == sqlite ]]; then
    python3 - "$WORK/accounts.db" "$count" "$sql" "$members" <<'PY'
import sqlite3, sys
db = sqlite3.connect(sys.argv[1], timeout=30)
db.execute("WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < ?) " + sys.argv[3] + " n", (int(sys.argv[2]),))
db.execute(sys.argv[4])
db.commit()
PY
  else
    psql -h 127.0.0.1 -p "$PG_PORT" -U vexa -d accounts -qc "$sql generate_series(1, $count) AS i; $members; ANALYZE clans; ANALYZE clan_members;" >/dev/null
  fi
}

run_store() {
  STORE=$1
  if [[ "$STORE" == postgres ]]; then
    if ! pg_find; then
      echo "skipped PostgreSQL: no server binaries under /usr/lib/postgresql" >&2
      return 0
    fi
    echo "starting PostgreSQL..." >&2
    pg_start "$WORK"
    # Four instances share the server's connections.
    export ConnectionStrings__Accounts="${PG_CONNECTION/Maximum Pool Size=100/Maximum Pool Size=80}"
    STORE_TEXT="PostgreSQL $("$PG_BIN/postgres" --version | awk '{print $3}') on loopback (default settings, fsync on)"
  else
    export ConnectionStrings__Accounts="Data Source=$WORK/accounts.db"
    STORE_TEXT="a fresh SQLite file (WAL, synchronous=FULL)"
  fi
  dotnet "$SERVICE" create-db >/dev/null

  echo "starting the instances on $STORE..." >&2
  local lots=1000000000
  start_instance Accounts__RateLimits__Enabled=false; local open=$INSTANCE
  start_instance Accounts__RateLimits__Enabled=true Accounts__RateLimits__Store=memory Accounts__RateLimits__SignInsPerWindow=$lots
  local memory=$INSTANCE
  local redis=""
  if [[ -n "$REDIS_PID" ]]; then
    start_instance Accounts__RateLimits__Enabled=true Accounts__RateLimits__Redis="127.0.0.1:$REDIS_PORT" Accounts__RateLimits__SignInsPerWindow=$lots
    redis=$INSTANCE
  fi
  start_instance Accounts__RateLimits__Enabled=true Accounts__RateLimits__Store=database Accounts__RateLimits__SignInsPerWindow=$lots
  local database=$INSTANCE

  BASE=$open
  export -f register md5 signed_in_line
  export BASE SECRET
  echo "seeding and signing in $PLAYERS players..." >&2
  seq 1 "$PLAYERS" | xargs -P 8 -I{} bash -c 'register player{}'
  seq 1 "$PLAYERS" | xargs -P 8 -I{} bash -c 'signed_in_line player{}' >"$WORK/players.txt"
  register bench
  signed_in_line bench >"$WORK/hot.txt"
  [[ $(wc -l <"$WORK/players.txt") -eq $PLAYERS ]] || { echo "not every player signed in" >&2; exit 1; }

  echo "running wrk on $STORE, $WARMUP warm-up and $DURATION per row..." >&2
  ROWS=()
  ROWS+=("$(wrk_row "plain text (/ping), first" "$open/ping" "" "$CONNECTIONS" "$DURATION" pong)")
  ROWS+=("$(wrk_row "start-up (vx_Init.php, GET)" "$open/vx_Init.php" "" "$CONNECTIONS" "$DURATION" "|")")
  ROWS+=("$(wrk_row "ban check (typ=1)" "$open/vx_BanList.php" "typ=1&name=bench" "$CONNECTIONS" "$DURATION" no)")
  ROWS+=("$(wrk_row "ban list (typ=0)" "$open/vx_BanList.php" "typ=0" "$CONNECTIONS" "$DURATION" empty)")
  ROWS+=("$(wrk_row "user look-up (vx_RequestUser.php typ=2)" "$open/vx_RequestUser.php" "typ=2&name=bench" "$CONNECTIONS" "$DURATION" no)")
  local bench_token
  bench_token=$(cut -d' ' -f3 "$WORK/hot.txt")
  ROWS+=("$(wrk_row "support ticket fetch (type=2)" "$open/vx_Support.php" "hash=$(md5 "bench_n$SECRET")&name=bench_n&type=2&token=$bench_token" "$CONNECTIONS" "$DURATION" none)")
  for kind in stats playtime; do
    local label="statistics save (typ=1)"
    [[ $kind == playtime ]] && label="play-time addition (typ=3)"
    for c in $WRITE_CONNECTIONS; do
      ROWS+=("$(WRK_SCRIPT=bench/load/writes.lua WRK_KIND=$kind WRK_ACCOUNTS="$WORK/players.txt" \
        wrk_row "$label, $PLAYERS accounts, -c$c" "$open/vx_DataBase.php" "" "$c" "$DURATION")")
    done
  done
  ROWS+=("$(WRK_SCRIPT=bench/load/writes.lua WRK_KIND=stats WRK_ACCOUNTS="$WORK/hot.txt" \
    wrk_row "statistics save, one hot account, -c$CONNECTIONS" "$open/vx_DataBase.php" "" "$CONNECTIONS" "$DURATION")")
  ROWS+=("$(WRK_SCRIPT=bench/load/writes.lua WRK_KIND=coins WRK_ACCOUNTS="$WORK/players.txt" \
    wrk_row "coin total write (typ=6), $PLAYERS accounts, -c$CONNECTIONS" "$open/vx_DataBase.php" "" "$CONNECTIONS" "$DURATION")")

  local unknown="name=nobody_here&password=whatever1"
  ROWS+=("$(wrk_row "unknown-name sign-in, limits off" "$open/vx_Login.php" "$unknown" "$CONNECTIONS" "$DURATION" 1)")
  ROWS+=("$(wrk_row "unknown-name sign-in, limits in memory" "$memory/vx_Login.php" "$unknown" "$CONNECTIONS" "$DURATION" 1)")
  if [[ -n "$redis" ]]; then
    ROWS+=("$(wrk_row "unknown-name sign-in, limits in Redis" "$redis/vx_Login.php" "$unknown" "$CONNECTIONS" "$DURATION" 1)")
  fi
  ROWS+=("$(wrk_row "unknown-name sign-in, limits in the database" "$database/vx_Login.php" "$unknown" "$CONNECTIONS" "$DURATION" 1)")
  # Off again: the limited rows are judged against both, since a shared machine drifts within a run.
  ROWS+=("$(wrk_row "unknown-name sign-in, limits off, again" "$open/vx_Login.php" "$unknown" "$CONNECTIONS" "$DURATION" 1)")
  ROWS+=("$(wrk_row "sign-in (password hash)" "$open/vx_Login.php" "name=bench&password=benchpass1" "$SIGNIN_CONNECTIONS" "$DURATION" success)")
  SIGNIN_RPS=$(cut -d'|' -f2 <<<"${ROWS[-1]}")

  # The ranking while sign-ins keep every hashing slot busy.
  WRK_BODY="name=bench&password=benchpass1" wrk -t2 -c"$SIGNIN_CONNECTIONS" -d8s -s bench/load/post.lua "$open/vx_Login.php" >/dev/null &
  local flood=$!
  sleep 1
  ROWS+=("$(wrk_row "ranking (top=100) during a sign-in flood" "$open/vx_Ranking.php" "top=100" "$CONNECTIONS" "$DURATION" "|")")
  wait "$flood"

  for size in $RANKING_SIZES; do
    seed_accounts_to "$size"
    ROWS+=("$(wrk_row "ranking (top=100), $size accounts" "$open/vx_Ranking.php" "top=100" "$CONNECTIONS" "$DURATION" "|")")
    # The clan ranking beside the player ranking at the same number of accounts.
    if ((size == CLANS)); then
      seed_clans "$CLANS"
      ROWS+=("$(wrk_row "clan ranking (vx_Clan.php type=12, top=100), $CLANS clans" "$open/vx_Clan.php" "type=12&top=100" "$CONNECTIONS" "$DURATION" clanranking)")
    fi
  done
  # The ranking at the largest size while players save all the time (SAVING_CONNECTIONS of them):
  # the board must not be read again for every save.
  local largest=${RANKING_SIZES##* }
  WRK_KIND=stats WRK_ACCOUNTS="$WORK/players.txt" WRK_BODY="" WRK_EXPECT="" \
    wrk -t2 -c"$SAVING_CONNECTIONS" -d"$SAVING_SECONDS" -s bench/load/writes.lua "$open/vx_DataBase.php" >/dev/null &
  local savers=$!
  sleep 1
  ROWS+=("$(wrk_row "ranking (top=100), $largest accounts, $SAVING_CONNECTIONS connections saving" "$open/vx_Ranking.php" "top=100" "$CONNECTIONS" "$DURATION" "|")")
  wait "$savers"
  ROWS+=("$(wrk_row "plain text (/ping), last" "$open/ping" "" "$CONNECTIONS" "$DURATION" pong)")
  # An instance that ended during the run leaves an empty row; say which one and why.
  local i
  for i in "${!PIDS[@]}"; do
    if ! kill -0 "${PIDS[$i]}" 2>/dev/null; then
      echo "instance $i ended during the run; the last lines of its log:" >&2
      tail -20 "$WORK/instance$i.log" >&2
    fi
  done
  stop_instances

  local first last
  first=$(cut -d'|' -f2 <<<"${ROWS[0]}")
  last=$(cut -d'|' -f2 <<<"${ROWS[-1]}")
  PING_RPS=$(awk -v a="$first" -v b="$last" 'BEGIN { print (a + b) / 2 }')
  echo
  echo "store: $STORE_TEXT"
  echo "machine: $(nproc) cores, $(lscpu | sed -n 's/^Model name: *//p' | head -1), load average $(cut -d' ' -f1-3 /proc/loadavg); wrk -t$THREADS (fewer for fewer connections), $WARMUP warm-up, $DURATION measured per row"
  echo "shares are of the mean of the first and last plain-text rows ($first and $last req/s)"
  echo
  echo "| endpoint | req/s | p50 ms | p90 ms | p99 ms | non-success / requests | % of plain text |"
  echo "|---|---|---|---|---|---|---|"
  for r in "${ROWS[@]}"; do
    IFS='|' read -r name rps p50 p90 p99 bad requests <<<"$r"
    ratio=$(awk -v a="$rps" -v b="$PING_RPS" 'BEGIN { printf "%.3g %%", 100 * a / b }')
    echo "| $name | $rps | $p50 | $p90 | $p99 | $bad / $requests | $ratio |"
  done
  echo
  awk -v r="$HASH_RATE" -v c="$(nproc)" -v k="$HASH_CONCURRENCY" -v s="$SIGNIN_RPS" -v i="$ITERATIONS" 'BEGIN {
    printf "password hash: %d iterations, %.1f hashes/s on one core; %d hashing slots: ceiling %.1f sign-ins/s, measured %.1f (%.0f%%)\n", i, r, k, k * r, s, 100 * s / (k * r)
  }'
  pg_stop
}

for store in $STORES; do
  run_store "$store"
done
