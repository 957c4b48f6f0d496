#!/usr/bin/env bash
# Memory from match to match: starts the Release desktop on its own Xvfb (software GL), plays as a
# guest MATCHES (20) short offline matches of VEXA_MATCH_SECONDS (4) back to back, pressing
# "Offline vs bots" each time the lobby is back, and prints one line per match: the process's
# resident memory and the managed heap the game logs on its way back to the lobby.
set -euo pipefail
export VEXA_MATCH_SECONDS="${VEXA_MATCH_SECONDS:-4}"
source "$(dirname "$0")/display.sh"
matches="${MATCHES:-20}"
mkdir -p "$data/profile"
echo '{ "format": 1, "entries": { "ADS": { "text": "NO" } } }' >"$data/profile/prefs.json"
dotnet "$dll" --data-dir "$data/profile" --automation "$data/auto.json" --scene SignIn --width 1280 --height 720 >"$data/out.log" 2>&1 &
app=$!
python3 "$(dirname "$0")/rss_matches.py" "$app" "$data/auto.json" "$data/out.log" "$matches"
grep -o "Memory: .*" "$data/out.log" | sed "s/^/  /"
