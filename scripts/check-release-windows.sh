#!/usr/bin/env bash
# Proves the Windows release archive plays for a player without Windows: unpacks it into an empty folder
# and runs it there under Wine (Debian's wine64) with a Wine prefix of its own and default settings,
# headless for 30 frames, then for a minute of scripted play in a window under Xvfb, with a screenshot.
#   scripts/check-release-windows.sh dist/kestrune-VERSION-win-x64.zip [SCREENSHOT.png]
# Needs wine64, xvfb-run and unzip (or python3); any of them missing is a failure, not a skip.
set -euo pipefail
source "$(dirname "$0")/scripted-runs.sh"

archive="$(readlink -f "$1")"
shot="$(readlink -m "${2:-release-windows-screenshot.png}")"

wine=""
for candidate in "$(command -v wine64 || true)" /usr/lib/wine/wine64 "$(command -v wine || true)"; do
  if [ -n "$candidate" ] && [ -x "$candidate" ]; then wine="$candidate"; break; fi
done
[ -n "$wine" ] || { echo "check-release-windows: Wine is not installed (Debian: apt-get install wine64)" >&2; exit 1; }
command -v xvfb-run >/dev/null 2>&1 || { echo "check-release-windows: xvfb-run is not installed (Debian: apt-get install xvfb xauth)" >&2; exit 1; }
wineserver="$(dirname "$wine")/wineserver"
[ -x "$wineserver" ] || wineserver="$(command -v wineserver || true)"
[ -n "$wineserver" ] || { echo "check-release-windows: no wineserver beside $wine" >&2; exit 1; }

folder="$(mktemp -d)"
prefix="$folder/prefix"
finish() {
  # The prefix's server outlives the game by a few seconds; it goes before its folder does.
  WINEPREFIX="$prefix" "$wineserver" -k 2>/dev/null || true
  rm -rf "$folder"
}
trap finish EXIT

mkdir "$folder/game"
if command -v unzip >/dev/null 2>&1; then unzip -q "$archive" -d "$folder/game"
else python3 -c 'import sys, zipfile; zipfile.ZipFile(sys.argv[1]).extractall(sys.argv[2])' "$archive" "$folder/game"; fi
game="$(find "$folder/game" -mindepth 2 -maxdepth 2 -name Kestrune.exe -type f)"
[ -n "$game" ] || { echo "check-release-windows: no Kestrune.exe in $archive" >&2; exit 1; }
cd "$(dirname "$game")"

# The game sees its files as a Windows program does, on Wine's Z: drive.
windows() { printf 'Z:%s' "${1//\//\\}"; }
# Nothing of this machine's environment but what Wine needs: no DOTNET_ setting reaches the game.
plain() {
  env -i HOME="$folder/home" PATH=/usr/local/bin:/usr/bin:/bin LANG=C.UTF-8 WINEPREFIX="$prefix" WINEDEBUG=-all "$@"
}
# Each start gets a Wine session of its own, as a player's starts do: a session begun without a display
# (the headless starts) keeps its desktop without one, and a window opened in it would fail.
ended() { plain "$wineserver" -w; }
mkdir "$folder/home"

started=$SECONDS
# The first start makes the prefix; a hang there or later fails the check instead of holding CI.
version="$(plain timeout 300 "$wine" Kestrune.exe --version | tr -d '\r')"
ended
echo "check-release-windows: $version from $(basename "$archive") under $(plain "$wine" --version) ($((SECONDS - started)) s with the new prefix)"
case "$version" in "Kestrune "*) ;; *) echo "check-release-windows: --version printed '$version'" >&2; exit 1 ;; esac

plain timeout 300 "$wine" Kestrune.exe --headless --frames 30 --data-dir "$(windows "$folder/data")" --dump "$(windows "$folder/snapshot.json")"
# The game's own scene, not the demo it falls back to when that scene is missing.
ended
grep -q '"Menu Canvas"' "$folder/snapshot.json" || { echo "check-release-windows: the game's scene did not open" >&2; exit 1; }
grep -q "\"${version#Kestrune }\"" "$folder/data/prefs.json" || { echo "check-release-windows: the save does not record the version" >&2; exit 1; }
echo "check-release-windows: 30 frames headless, the scene open and the version saved"

# A minute of play as a first launch: the name entry, every sub-menu of the main menu and the carousel;
# three runs, each with shots, a pause and the death menu closed; WATCH BEST RUN (an ad may be showing
# then, its delays run on the clock); a last run. Screens
# are closed and runs paused with their buttons, not the back key: two back presses on the main menu quit.
# Both close buttons of the online screens are clicked, as only one shows (the service is not running here).
play=(--seed 7 --type Ada@0.3 --press enter@0.5
  --click "Menu Canvas/Main Menu/Buttons/Settings@1" --click "Menu Canvas/Settings/Screen/Panel/Back@2"
  --click "Menu Canvas/Main Menu/Buttons/Achievements@2.5" --click "Menu Canvas/Achievements/Menu/Back@3.5"
  --click "Menu Canvas/Main Menu/Buttons/Leaderboard@4"
  --click "Menu Canvas/Leaderboard/Screen/Panel/Close@6" --click "Menu Canvas/Leaderboard/No Internet/Panel/Close@6"
  --click "Menu Canvas/Main Menu/Buttons/Gift@6.5"
  --click "Menu Canvas/Gift Menu/Screen/Close@7.5" --click "Menu Canvas/Gift Menu/No Internet/Panel/Close@7.5"
  --press right@8 --press left@8.5)
scripted_runs 9 21 33
play+=(--click "Menu Canvas/Main Menu/Buttons/Watch@45" --click "Menu Canvas/Main Menu/Buttons/Play@56" --hold space@57-57.3)
started=$SECONDS
# An authority file of its own: xvfb-run's own temporary folder now and then fails to go, and its exit code 5 would fail the check.
: >"$folder/xauthority"
plain timeout 900 xvfb-run -a -f "$folder/xauthority" -s "-screen 0 1280x1024x24" "$wine" Kestrune.exe --seconds 60 "${play[@]}" \
  --data-dir "$(windows "$folder/window-data")" --screenshot "$(windows "$shot")" --dump "$(windows "$folder/window-snapshot.json")"
[ "$(stat -c %s "$shot")" -gt 10000 ] || { echo "check-release-windows: the screenshot is missing or empty" >&2; exit 1; }
# The scripted play reached the game: the name went in and runs were played and shot in.
grep -q '"Username": "Ada"' "$folder/window-snapshot.json" || { echo "check-release-windows: the name typed in the window was not saved" >&2; exit 1; }
grep -Eq '"GamesPlayed": [1-9]' "$folder/window-snapshot.json" || { echo "check-release-windows: no run was played in the window" >&2; exit 1; }
grep -Eq '"ShootTimes": [1-9]' "$folder/window-snapshot.json" || { echo "check-release-windows: no shot was fired in the window" >&2; exit 1; }
grep -Eq '^  "frames": 3600,' "$folder/window-snapshot.json" || { echo "check-release-windows: the game ended before its minute" >&2; exit 1; }
echo "check-release-windows: a minute played in a window under Xvfb ($((SECONDS - started)) s), screenshot $shot"
