#!/usr/bin/env bash
# Publishes the self-contained Linux game, checks that it carries none of the account service's
# libraries (database, cache, metrics, mail, web server), starts it under a private Xvfb with a fresh
# profile and checks, through the automation view, that it reaches the sign-in screen. Then stops it.
# The Windows and macOS builds are published too (not run) and checked for their window library
# and the fonts beside the executable.
# Usage: build/check-release.sh   (needs Xvfb; OUT=dir changes where the Linux build goes,
# OTHER_OUT=dir where the others go; OTHERS=0 skips them; LIST=file writes the Linux file list there)
set -euo pipefail
cd "$(dirname "$0")/.."

fonts=(DejaVuSans.ttf DejaVuSans-Bold.ttf DejaVu-LICENSE.txt)

# What only the account service uses. A player's build talks to a service over HTTP and carries
# none of these; the embedded service of a developer build is a program of its own.
service_only=(Npgsql 'StackExchange.Redis' MailKit MimeKit Prometheus 'prometheus-net' 'Vexa.AccountService' 'Microsoft.AspNetCore' 'Microsoft.Data.Sqlite' SQLitePCLRaw e_sqlite3 Pipelines.Sockets.Unofficial BouncyCastle)

# Fails if the build in $1 holds a file of the account service's libraries, then lists its files.
check_no_service() {
  local dir="$1" name="$2" found="" lib
  for lib in "${service_only[@]}"; do
    found+="$(cd "$dir" && find . -iname "*${lib}*" | sed 's|^\./||')"$'\n'
  done
  found="$(grep -v '^$' <<<"$found" || true)"
  if [[ -n "$found" ]]; then
    echo "check-release: the $name build carries the account service's libraries:" >&2
    sed 's/^/  /' <<<"$found" >&2
    exit 1
  fi
  echo "check-release: the $name build carries no database, cache, metrics, mail or web-server library ($(cd "$dir" && find . -type f | wc -l) files)"
  if [[ -n "${LIST:-}" ]]; then
    (cd "$dir" && find . -type f | sed 's|^\./||' | LC_ALL=C sort) >"$LIST"
    echo "check-release: the $name file list is in $LIST"
  fi
}

# Fails unless every font file sits beside the executable in $1, then lists them.
check_fonts() {
  local dir="$1" name="$2" f
  for f in "${fonts[@]}"; do
    [[ -s "$dir/$f" ]] || { echo "check-release: the $name build lacks $f beside its executable" >&2; exit 1; }
  done
  echo "check-release: $name fonts:"
  (cd "$dir" && ls -l "${fonts[@]}" | awk '{ printf "  %10s  %s\n", $5, $NF }')
}

out="${OUT:-artifacts/publish/vexa-linux-x64}"
# The game is started from another folder below, so the build's folder is made absolute here.
[[ "$out" = /* ]] || out="$PWD/$out"
work="$(mktemp -d)"
xvfb_pid=""
game_pid=""
cleanup() {
  [[ -n "$game_pid" ]] && kill "$game_pid" 2>/dev/null || true
  [[ -n "$xvfb_pid" ]] && kill "$xvfb_pid" 2>/dev/null || true
  [[ -n "$game_pid" ]] && wait "$game_pid" 2>/dev/null || true
  [[ -n "$xvfb_pid" ]] && wait "$xvfb_pid" 2>/dev/null || true
  # Xvfb removes these itself on SIGTERM; a server that died hard leaves them to us.
  if [[ -n "$xvfb_pid" && -n "${display:-}" ]]; then
    rm -f "/tmp/.X${display#:}-lock" "/tmp/.X11-unix/X${display#:}"
  fi
  rm -rf "$work"
}
trap cleanup EXIT

command -v Xvfb >/dev/null || { echo "check-release: Xvfb is not installed (apt-get install xvfb)" >&2; exit 1; }

# A publish adds to its folder and removes nothing: a library an earlier build carried would stay.
# Only a folder that holds an earlier build of the game (or nothing) is emptied first.
fresh_folder() {
  local dir="$1"
  if [[ -d "$dir" && -n "$(ls -A "$dir")" ]]; then
    [[ -e "$dir/Vexa.Desktop" || -e "$dir/Vexa.Desktop.exe" || -e "$dir/Vexa.Desktop.dll" ]] \
      || { echo "check-release: $dir holds something other than a build of the game; choose another folder" >&2; exit 1; }
    rm -rf "$dir"
  fi
}

fresh_folder "$out"
echo "check-release: publishing the Linux game to $out"
dotnet publish src/Vexa.Desktop -p:PublishProfile=linux-x64 -p:PublishDir="$out/" -nologo -v quiet >"$work/publish.log" 2>&1 \
  || { cat "$work/publish.log" >&2; echo "check-release: publish failed" >&2; exit 1; }
[[ -x "$out/Vexa.Desktop" ]] || { echo "check-release: no executable at $out/Vexa.Desktop" >&2; exit 1; }
# Self-contained: the runtime travels with the game, no shared framework is needed on the player's machine.
[[ -f "$out/libcoreclr.so" ]] || { echo "check-release: the build is not self-contained" >&2; exit 1; }
check_fonts "$out" "Linux"
check_no_service "$out" "Linux"

if [[ "${OTHERS:-1}" != 0 ]]; then
  others="${OTHER_OUT:-artifacts/publish}"
  [[ "$others" = /* ]] || others="$PWD/$others"
  # runtime, executable, window library, runtime library: each must be beside the others.
  for target in "win-x64 Vexa.Desktop.exe raylib.dll coreclr.dll" "osx-arm64 Vexa.Desktop libraylib.dylib libcoreclr.dylib"; do
    read -r rid exe window runtime <<<"$target"
    dir="$others/vexa-$rid"
    fresh_folder "$dir"
    echo "check-release: publishing the $rid game to $dir"
    dotnet publish src/Vexa.Desktop -r "$rid" -p:PublishProfile="$rid" -p:PublishDir="$dir/" -nologo -v quiet >"$work/publish-$rid.log" 2>&1 \
      || { cat "$work/publish-$rid.log" >&2; echo "check-release: $rid publish failed" >&2; exit 1; }
    for f in "$exe" "$window" "$runtime"; do
      [[ -f "$dir/$f" ]] || { echo "check-release: the $rid build lacks $f" >&2; exit 1; }
    done
    check_fonts "$dir" "$rid"
    LIST="" check_no_service "$dir" "$rid"
  done
fi

# A display number nobody uses.
display=""
for n in $(seq 90 140); do
  if [[ ! -e "/tmp/.X11-unix/X$n" && ! -e "/tmp/.X$n-lock" ]]; then display=":$n"; break; fi
done
[[ -n "$display" ]] || { echo "check-release: no free X display number" >&2; exit 1; }
Xvfb "$display" -screen 0 1280x720x24 -nolisten tcp -ac >"$work/xvfb.log" 2>&1 &
xvfb_pid=$!
for _ in $(seq 1 100); do [[ -e "/tmp/.X11-unix/X${display#:}" ]] && break; sleep 0.1; done
[[ -e "/tmp/.X11-unix/X${display#:}" ]] || { cat "$work/xvfb.log" >&2; echo "check-release: Xvfb did not start" >&2; exit 1; }

view="$work/automation.json"
# The game is started from another folder: it must find its own files beside the executable.
(cd "$work" && DISPLAY="$display" exec "$out/Vexa.Desktop" --data-dir "$work/profile" --automation "$view") >"$work/game.log" 2>&1 &
game_pid=$!

deadline=$((SECONDS + 60))
while ((SECONDS < deadline)); do
  if ! kill -0 "$game_pid" 2>/dev/null; then
    cat "$work/game.log" >&2
    echo "check-release: the game exited before showing the sign-in screen" >&2
    exit 1
  fi
  if [[ -f "$view" ]] && grep -q '"path": *"[^"]*SignInPanel/SignInButton"' "$view" && grep -q '"path": *"[^"]*SignInPanel/UserNameInput"' "$view"; then
    echo "check-release: the sign-in screen shows (Linux build, $(du -sh "$out" | cut -f1))"
    exit 0
  fi
  sleep 0.2
done
cat "$work/game.log" >&2
[[ -f "$view" ]] && head -c 2000 "$view" >&2
echo "check-release: the sign-in screen did not show within 60 s" >&2
exit 1
