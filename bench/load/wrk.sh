# Shared by the load scripts (sourced): a wrk run turned into one "name|req/s|p50|p90|p99" row,
# latencies in milliseconds. Needs THREADS set and bench/load/post.lua beside this file.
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

wrk_row() { # name, url, form body or "", connections, duration
  local out
  if [[ -n "$3" ]]; then
    out=$(WRK_BODY="$3" wrk -t"$THREADS" -c"$4" -d"$5" --timeout 10s --latency -s "$LOAD_DIR/post.lua" "$2")
  else
    out=$(wrk -t"$THREADS" -c"$4" -d"$5" --timeout 10s --latency "$2")
  fi
  local rps p50 p90 p99
  rps=$(awk '/Requests\/sec/ {print $2}' <<<"$out")
  p50=$(to_ms "$(awk '$1=="50%" {print $2}' <<<"$out")")
  p90=$(to_ms "$(awk '$1=="90%" {print $2}' <<<"$out")")
  p99=$(to_ms "$(awk '$1=="99%" {print $2}' <<<"$out")")
  echo "$1|$rps|$p50|$p90|$p99"
}

# Registers one player with the bench password, the way the game does (needs BASE and SECRET).
register() {
  curl -s -d "name=$1&nick=$1_n&password=benchpass1&kills=0&deaths=0&score=0&coins=0&email=none&multiemail=0&emailVerification=1&uIP=&hash=$(md5 "$1benchpass1$SECRET")" "$BASE/vx_Register.php" >/dev/null
}
