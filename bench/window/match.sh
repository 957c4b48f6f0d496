#!/usr/bin/env bash
# The match window's frame figures: runs the Release desktop on its own Xvfb at 1280x720 with
# software GL, RUNS times (3) for FRAMES frames (600) each, and prints every run's line, with the
# load average before each run. ARENA=halls and MODE=ffa pick the arena and the mode.
set -euo pipefail
source "$(dirname "$0")/display.sh"
runs="${RUNS:-3}"
frames="${FRAMES:-600}"
for run in $(seq 1 "$runs"); do
  keep_choice "$data/run$run"
  echo "load average before run $run: $(cut -d' ' -f1-3 /proc/loadavg)"
  dotnet "$dll" --data-dir "$data/run$run" --scene Match --width 1280 --height 720 --bench-frames "$frames" 2>&1 | grep -E "frames [0-9]+ \|" || true
done
