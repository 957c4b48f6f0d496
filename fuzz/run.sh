#!/usr/bin/env bash
# Coverage-guided fuzzing of the reply readers and the codecs: SharpFuzz instruments the game's
# assemblies and afl-fuzz (Debian package afl++) drives each target in fuzz/Vexa.Fuzz.
# Usage: fuzz/run.sh [target ...]      (all targets when none is named)
#   SECONDS_PER_TARGET=60   how long each target runs
# Findings are copied to fuzz/regressions/<target>/, where the game's tests replay them.
set -euo pipefail
cd "$(dirname "$0")/.."

per_target="${SECONDS_PER_TARGET:-60}"
out="fuzz/out"
tools="fuzz/.tools"
work="fuzz/findings"

command -v afl-fuzz >/dev/null || { echo "fuzz: afl-fuzz is missing (apt-get install afl++)" >&2; exit 1; }
if [[ ! -x "$tools/sharpfuzz" ]]; then
  dotnet tool install SharpFuzz.CommandLine --version 2.3.0 --tool-path "$tools" >/dev/null
fi

dotnet publish fuzz/Vexa.Fuzz -c Release -o "$out" -nologo -v quiet
# Instrument what the targets read with; the fuzz program itself and the runtime stay as they are.
for assembly in Vexa.Game.dll Vexa.Template.dll Vexa.Engine.dll; do
  "$tools/sharpfuzz" "$out/$assembly" >/dev/null
done

mapfile -t targets < <(if (($#)); then printf '%s\n' "$@"; else dotnet "$out/Vexa.Fuzz.dll" --list; fi)

export AFL_SKIP_BIN_CHECK=1 AFL_NO_UI=1 AFL_SKIP_CPUFREQ=1 AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES=1 AFL_NO_AFFINITY=1
total=0
for target in "${targets[@]}"; do
  rm -rf "${work:?}/$target"
  mkdir -p "$work/$target"
  echo "fuzz: $target for ${per_target} s"
  afl-fuzz -V "$per_target" -t 5000 -m none -i "fuzz/corpus/$target" -o "$work/$target" -- "$out/Vexa.Fuzz" "$target" >"$work/$target/afl.log" 2>&1 || {
    tail -20 "$work/$target/afl.log" >&2
    echo "fuzz: afl-fuzz failed on $target" >&2
    exit 1
  }
  stats="$work/$target/default/fuzzer_stats"
  execs=$(awk -F': ' '/^execs_done/ {print $2}' "$stats")
  paths=$(awk -F': ' '/^corpus_count/ {print $2}' "$stats")
  found=0
  for crash in "$work/$target"/default/crashes/id:*; do
    [[ -e "$crash" ]] || continue
    mkdir -p "fuzz/regressions/$target"
    cp "$crash" "fuzz/regressions/$target/$(sha1sum "$crash" | cut -c1-16)"
    found=$((found + 1))
  done
  total=$((total + found))
  echo "fuzz: $target: $execs runs, $paths inputs in the corpus, $found crash(es)"
done
if ((total)); then
  echo "fuzz: $total crash(es) kept under fuzz/regressions/; replay one with: dotnet $out/Vexa.Fuzz.dll <target> --replay <file>"
  exit 1
fi
