# Shared by the load scripts (sourced): a throw-away PostgreSQL cluster on 127.0.0.1 under $1, run
# as an ordinary user when we are root (the server refuses root). pg_start sets PG_BIN, PG_DATA,
# PG_PORT and PG_CONNECTION; pg_stop stops it. Needs free_port from wrk.sh.
pg_find() {
  PG_BIN=${PG_BIN:-$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -1)}
  [[ -x "$PG_BIN/initdb" ]]
}

pg_as_db() {
  if [[ $(id -u) -eq 0 ]]; then
    runuser -u "$(getent passwd postgres >/dev/null && echo postgres || echo nobody)" -- "$@"
  else
    "$@"
  fi
}

pg_start() { # folder
  PG_DATA="$1/pg"
  PG_PORT=$(free_port)
  mkdir -p "$PG_DATA" "$1/pgsock"
  chmod 755 "$1"
  [[ $(id -u) -eq 0 ]] && chown "$(getent passwd postgres >/dev/null && echo postgres || echo nobody)" "$PG_DATA" "$1/pgsock"
  pg_as_db "$PG_BIN/initdb" -D "$PG_DATA" -U vexa --auth=trust -E UTF8 >/dev/null
  pg_as_db "$PG_BIN/pg_ctl" -D "$PG_DATA" -l "$1/pgsock/server.log" -w -t 60 \
    -o "-p $PG_PORT -k $1/pgsock -c listen_addresses=127.0.0.1 -c max_connections=400" start >/dev/null
  pg_as_db "$PG_BIN/createdb" -h 127.0.0.1 -p "$PG_PORT" -U vexa accounts
  PG_CONNECTION="Host=127.0.0.1;Port=$PG_PORT;Username=vexa;Database=accounts;Maximum Pool Size=100"
}

pg_stop() {
  [[ -n "${PG_DATA:-}" && -f "$PG_DATA/postmaster.pid" ]] && pg_as_db "$PG_BIN/pg_ctl" -D "$PG_DATA" -m fast -w stop >/dev/null 2>&1 || true
}
