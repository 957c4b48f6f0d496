# Sourced by the window scripts: a free Xvfb display at 1280x720 and a throw-away profile folder,
# both gone again on exit (the Xvfb stopped by its id, its lock and socket removed). Sets
# $display, $data and DISPLAY; a script that starts the game sets $app to its id. With ARENA
# (yard, halls) or MODE (team, ffa) set, keep_choice DIR stores that choice in a profile, as the
# lobby would, so the "Match" scene plays it.
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)"
dll="$root/src/Vexa.Desktop/bin/Release/net10.0/Vexa.Desktop.dll"
[ -f "$dll" ] || dotnet build -c Release "$root/src/Vexa.Desktop" >/dev/null
display=""
for n in $(seq 140 199); do
  if [ ! -e "/tmp/.X11-unix/X$n" ] && [ ! -e "/tmp/.X$n-lock" ]; then display=$n; break; fi
done
[ -n "$display" ] || { echo "no free display"; exit 1; }
Xvfb ":$display" -screen 0 1280x720x24 -nolisten tcp >/dev/null 2>&1 &
xvfb=$!
data="$(mktemp -d)"
app=""
cleanup() {
  if [ -n "$app" ]; then kill -TERM "$app" 2>/dev/null || true; wait "$app" 2>/dev/null || true; fi
  kill -TERM "$xvfb" 2>/dev/null || true
  wait "$xvfb" 2>/dev/null || true
  rm -f "/tmp/.X$display-lock" "/tmp/.X11-unix/X$display"
  rm -rf "$data"
}
trap cleanup EXIT
for _ in $(seq 1 50); do [ -e "/tmp/.X11-unix/X$display" ] && break; sleep 0.1; done
export DISPLAY=":$display" LIBGL_ALWAYS_SOFTWARE=1 VEXA_MATCH_SECONDS="${VEXA_MATCH_SECONDS:-600}"
keep_choice() {
  local arena="${ARENA:-yard}" mode=0
  [ "${MODE:-team}" = "ffa" ] && mode=1
  mkdir -p "$1"
  printf '{ "format": 1, "entries": { "MatchArena": { "text": "%s" }, "MatchMode": { "int": %d } } }\n' "$arena" "$mode" >"$1/prefs.json"
}
