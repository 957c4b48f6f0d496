#!/usr/bin/env bash
# Screenshots of the match window: starts the Release desktop on its own Xvfb in the "Match"
# scene (or SCENE, e.g. armoury) and saves the screen after each of the given seconds:
# shot.sh OUT_PREFIX 3 4.5 ...
# With FIRE set, the left button is held down from the second second on; with SCOREBOARD set,
# Tab is; with WALK set, W is. With KEYS set (e.g. "2 3"), each key is pressed before the shot
# of the same place in the list. ARENA=halls and MODE=ffa pick the arena and the mode.
set -euo pipefail
out="$1"; shift
source "$(dirname "$0")/display.sh"
keep_choice "$data"
dotnet "$dll" --data-dir "$data" --scene "${SCENE:-Match}" --width 1280 --height 720 >"$data/out.log" 2>&1 &
app=$!
elapsed=0
if [ -n "${FIRE:-}${SCOREBOARD:-}${WALK:-}" ]; then
  sleep 2; elapsed=2
  [ -n "${FIRE:-}" ] && xdotool mousemove 640 360 mousedown 1
  [ -n "${SCOREBOARD:-}" ] && xdotool keydown Tab
  [ -n "${WALK:-}" ] && xdotool keydown w
fi
read -r -a keys <<< "${KEYS:-}"
shot=0
for at in "$@"; do
  sleep "$(awk -v a="$at" -v b="$elapsed" 'BEGIN { d = a - b; print (d > 0 ? d : 0) }')"; elapsed=$at
  if [ "$shot" -lt "${#keys[@]}" ]; then xdotool key "${keys[$shot]}"; sleep 0.6; fi
  shot=$((shot + 1))
  import -window root "$out-$at.png"
done
