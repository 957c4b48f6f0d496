#!/usr/bin/env bash
# Screenshots of the match window: starts the Release desktop on its own Xvfb in the "Match"
# scene and saves the screen after each of the given seconds: shot.sh OUT_PREFIX 3 8 ...
# Seconds may have decimals. With FIRE set, the left button is held down from the second
# second on; with SCOREBOARD set, Tab is; with WALK set, W is.
set -euo pipefail
root="$(cd "$(dirname "$0")/../.." && pwd)"
out="$1"; shift
dll="$root/src/Vexa.Desktop/bin/Release/net10.0/Vexa.Desktop.dll"
display=""
for n in $(seq 140 199); do
  if [ ! -e "/tmp/.X11-unix/X$n" ] && [ ! -e "/tmp/.X$n-lock" ]; then display=$n; break; fi
done
Xvfb ":$display" -screen 0 1280x720x24 -nolisten tcp >/dev/null 2>&1 &
xvfb=$!
data="$(mktemp -d)"
app=""
cleanup() {
  [ -n "$app" ] && kill -TERM "$app" 2>/dev/null && wait "$app" 2>/dev/null || true
  kill -TERM "$xvfb" 2>/dev/null || true
  wait "$xvfb" 2>/dev/null || true
  rm -f "/tmp/.X$display-lock" "/tmp/.X11-unix/X$display"
  rm -rf "$data"
}
trap cleanup EXIT
for _ in $(seq 1 50); do [ -e "/tmp/.X11-unix/X$display" ] && break; sleep 0.1; done
export DISPLAY=":$display" LIBGL_ALWAYS_SOFTWARE=1 VEXA_MATCH_SECONDS="${VEXA_MATCH_SECONDS:-600}"
dotnet "$dll" --data-dir "$data" --scene Match --width 1280 --height 720 >"$data/out.log" 2>&1 &
app=$!
elapsed=0
if [ -n "${FIRE:-}${SCOREBOARD:-}${WALK:-}" ]; then
  sleep 2; elapsed=2
  [ -n "${FIRE:-}" ] && DISPLAY=":$display" xdotool mousemove 640 360 mousedown 1
  [ -n "${SCOREBOARD:-}" ] && DISPLAY=":$display" xdotool keydown Tab
  [ -n "${WALK:-}" ] && DISPLAY=":$display" xdotool keydown w
fi
for at in "$@"; do
  sleep "$(awk -v a="$at" -v b="$elapsed" 'BEGIN { d = a - b; print (d > 0 ? d : 0) }')"; elapsed=$at
  import -display ":$display" -window root "$out-$at.png"
done
