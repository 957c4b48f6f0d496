#!/usr/bin/env bash
# Plays bot-only matches headless and prints the table of docs/match.md.
# Usage: bench/match-sim.sh [--seeds 1,2,3] [--seconds 300] [--bots 4] [--difficulty normal] [--score-limit 0]
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build -c Release bench/Vexa.MatchSim/Vexa.MatchSim.csproj -nologo -v q >/dev/null
exec dotnet bench/Vexa.MatchSim/bin/Release/net10.0/Vexa.MatchSim.dll "$@"
