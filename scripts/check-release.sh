#!/usr/bin/env bash
# Proves a Linux release archive plays on a machine without .NET: unpacks it into an empty folder and runs
# it there with no `dotnet` on the PATH (and, where the machine allows a private mount table, with every
# .NET installation hidden, so a build that still leaned on an installed runtime could not start):
# headless for a few frames, then once in a window under Xvfb for a screenshot.
#   scripts/check-release.sh dist/kestrune-VERSION-linux-x64.tar.gz [SCREENSHOT.png]
set -euo pipefail

archive="$(readlink -f "$1")"
shot="$(readlink -f "${2:-release-screenshot.png}")"

if [ -z "${KESTRUNE_RUNTIME_HIDDEN:-}" ] && [ "$(id -u)" = "0" ] && unshare --mount true 2>/dev/null; then
  dotnet_dirs=()
  if command -v dotnet >/dev/null 2>&1; then dotnet_dirs+=("$(dirname "$(readlink -f "$(command -v dotnet)")")"); fi
  for d in /usr/share/dotnet /usr/lib/dotnet /usr/local/share/dotnet /opt/dotnet "$HOME/.dotnet" ${DOTNET_ROOT:-}; do
    [ -d "$d" ] && dotnet_dirs+=("$d")
  done
  exec env KESTRUNE_RUNTIME_HIDDEN=1 unshare --mount -- bash -c '
    empty="$(mktemp -d)"
    for d in "${@:3}"; do mount --bind "$empty" "$d"; done
    exec bash "$0" "$1" "$2"' "$(readlink -f "$0")" "$archive" "$shot" "${dotnet_dirs[@]}"
fi

folder="$(mktemp -d)"
tar -xzf "$archive" -C "$folder"
game="$(find "$folder" -mindepth 2 -maxdepth 2 -name Kestrune -type f)"
[ -x "$game" ] || { echo "check-release: no executable Kestrune in $archive" >&2; exit 1; }
cd "$(dirname "$game")"

# A PATH with everything of the system's but dotnet.
bin="$(mktemp -d)"
for f in /usr/bin/* /bin/* /usr/sbin/* /sbin/*; do
  n="${f##*/}"
  [ "$n" = dotnet ] || [ -e "$bin/$n" ] || ln -s "$f" "$bin/$n"
done
plain() { env -i HOME="$folder/home" PATH="$bin" LANG=C.UTF-8 "$@"; }
if plain bash -c 'command -v dotnet' >/dev/null; then
  echo "check-release: dotnet is still on the PATH" >&2; exit 1
fi
if [ -n "${KESTRUNE_RUNTIME_HIDDEN:-}" ]; then echo "check-release: every .NET installation hidden"; else echo "check-release: dotnet off the PATH (installations not hidden: no private mount table here)"; fi

version="$(plain ./Kestrune --version)"
echo "check-release: $version from $(basename "$archive")"

plain ./Kestrune --headless --frames 30 --data-dir "$folder/data" --dump "$folder/snapshot.json"
# The game's own scene, not the demo it falls back to when that scene is missing.
grep -q '"Menu Canvas"' "$folder/snapshot.json" || { echo "check-release: the game's scene did not open" >&2; exit 1; }
grep -q "\"${version#Kestrune }\"" "$folder/data/prefs.json" || { echo "check-release: the save does not record the version" >&2; exit 1; }

if command -v xvfb-run >/dev/null 2>&1; then
  # Through the first launch's name entry to the main menu, where the version shows.
  # An authority file of its own: xvfb-run's own temporary folder now and then fails to go, and its exit code 5 would fail the check.
  : >"$folder/xauthority"
  plain xvfb-run -a -f "$folder/xauthority" -s "-screen 0 1280x1024x24" ./Kestrune --seconds 1.5 --type Ada@0.3 --press enter@0.5 \
    --data-dir "$folder/window-data" --screenshot "$shot" 2>"$folder/window-errors" || { cat "$folder/window-errors" >&2; exit 1; }
  cat "$folder/window-errors" >&2
  # With a sound device or without one, the game alone speaks of it (a line in its log when it runs silent).
  if grep -q '^ALSA lib' "$folder/window-errors"; then echo "check-release: the sound library wrote to the error stream" >&2; exit 1; fi
  [ "$(stat -c %s "$shot")" -gt 10000 ] || { echo "check-release: the screenshot is missing or empty" >&2; exit 1; }
  echo "check-release: window run under Xvfb, screenshot $shot"
else
  echo "check-release: xvfb-run not installed; the window run is skipped"
fi
rm -rf "$folder" "$bin"
