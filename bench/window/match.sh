#!/usr/bin/env bash
# The match window's frame figures: runs the Release desktop on its own Xvfb at 1280x720
# with software GL, RUNS times (3) for FRAMES frames (600) each, prints every run's line and
# takes a screenshot of the last frame of the first run when SHOT is set to a PNG path.
set -euo pipefail
root="$(cd "$(dirname "$0")/../.." && pwd)"
runs="${RUNS:-3}"
frames="${FRAMES:-600}"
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
cleanup() {
  kill -TERM "$xvfb" 2>/dev/null || true
  wait "$xvfb" 2>/dev/null || true
  rm -f "/tmp/.X$display-lock" "/tmp/.X11-unix/X$display"
  rm -rf "$data"
}
trap cleanup EXIT
for _ in $(seq 1 50); do [ -e "/tmp/.X11-unix/X$display" ] && break; sleep 0.1; done
export DISPLAY=":$display" LIBGL_ALWAYS_SOFTWARE=1 VEXA_MATCH_SECONDS="${VEXA_MATCH_SECONDS:-600}"
for run in $(seq 1 "$runs"); do
  dotnet "$dll" --data-dir "$data/run$run" --scene Match --width 1280 --height 720 --bench-frames "$frames" 2>&1 | grep -E "frames [0-9]+ \|" || true
done
