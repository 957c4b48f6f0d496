# Shared by the load scripts (sourced): a wrk run turned into one row, latencies in milliseconds,
# and the seeding helpers. Needs THREADS set and the Lua scripts beside this file.
LOAD_DIR=$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)

md5() { printf '%s' "$1" | md5sum | cut -d' ' -f1; }

# wrk writes 512.00us, 1.32ms or 1.20s; this gives milliseconds.
to_ms() {
  awk -v v="$1" 'BEGIN {
    if (v ~ /us$/) { sub(/us$/, "", v); ms = v / 1000 }
    else if (v ~ /ms$/) { sub(/ms$/, "", v); ms = v }
    else if (v ~ /m$/) { sub(/m$/, "", v); ms = v * 60000 }
    else { sub(/s$/, "", v); ms = v * 1000 }
    ms += 0
    printf (ms >= 100 ? "%.0f" : "%.3g"), ms
  }'
}

# One measured wrk run after a warm-up of WARMUP (default 1s) with the same load, whose figures are
# dropped. Arguments: name, url, form body or "", connections, duration, and the text every reply
# must hold (optional). With WRK_SCRIPT set, that Lua script makes the requests instead of post.lua.
# Prints "name|req/s|p50|p90|p99|non-success replies|requests".
wrk_row() {
  local threads=$((THREADS < $4 ? THREADS : $4))
  local script=${WRK_SCRIPT:-$LOAD_DIR/post.lua}
  local args=(-t"$threads" -c"$4" --timeout 10s --latency -s "$script" "$2")
  WRK_BODY="$3" WRK_EXPECT="${6:-}" wrk -d"${WARMUP:-1s}" "${args[@]}" >/dev/null
  local out
  out=$(WRK_BODY="$3" WRK_EXPECT="${6:-}" wrk -d"$5" "${args[@]}")
  local rps p50 p90 p99 bad requests
  rps=$(awk '/Requests\/sec/ {print $2}' <<<"$out")
  p50=$(to_ms "$(awk '$1=="50%" {print $2}' <<<"$out")")
  p90=$(to_ms "$(awk '$1=="90%" {print $2}' <<<"$out")")
  p99=$(to_ms "$(awk '$1=="99%" {print $2}' <<<"$out")")
  bad=$(awk '/^non-success replies:/ {print $3}' <<<"$out")
  requests=$(awk '/requests in/ {print $1}' <<<"$out")
  echo "$1|$rps|$p50|$p90|$p99|${bad:-?}|${requests:-0}"
}

# Registers one player with the bench password, the way the game does (needs BASE and SECRET).
register() {
  curl -s -d "name=$1&nick=$1_n&password=benchpass1&kills=0&deaths=0&score=0&coins=0&email=none&multiemail=0&emailVerification=1&uIP=&hash=$(md5 "$1benchpass1$SECRET")" "$BASE/vx_Register.php" >/dev/null
}

# Signs a registered player in and prints "name hash(name) token id hash(id)", the line writes.lua
# reads (needs BASE and SECRET).
signed_in_line() {
  local line token id
  line=$(curl -s -d "name=$1&password=benchpass1" "$BASE/vx_Login.php")
  token=$(cut -d'|' -f13 <<<"$line")
  id=$(cut -d'|' -f9 <<<"$line")
  [[ ${#token} -gt 20 ]] || { echo "sign-in of $1 failed" >&2; return 1; }
  echo "$1 $(md5 "$1$SECRET") $token $id $(md5 "$id$SECRET")"
}

free_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1]); s.close()'; }
