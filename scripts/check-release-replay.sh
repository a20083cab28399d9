#!/usr/bin/env bash
# Proves the trimmed release plays exactly as the untrimmed build does: a minute of scripted play is recorded
# headless by the Release build in bin/ (the name entry, the sub-menus, three runs with shots and a pause),
# and its recording is then played by that build and by the release archive's; both must end in the same
# snapshot, byte for byte.
#   scripts/check-release-replay.sh dist/kestrune-VERSION-linux-x64.tar.gz
set -euo pipefail
cd "$(dirname "$0")/.."
source scripts/scripted-runs.sh

archive="$(readlink -f "$1")"
folder="$(mktemp -d)"
trap 'rm -rf "$folder"' EXIT

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build -c Release src/Kestrune.Desktop -nologo -v quiet >/dev/null
built="src/Kestrune.Desktop/bin/Release/net10.0/Kestrune.Desktop"
tar -xzf "$archive" -C "$folder"
release="$(find "$folder" -mindepth 2 -maxdepth 2 -name Kestrune -type f)"
[ -x "$release" ] || { echo "check-release-replay: no executable Kestrune in $archive" >&2; exit 1; }

play=(--seed 7 --type Ada@0.3 --press enter@0.5
  --click "Menu Canvas/Main Menu/Buttons/Settings@1" --click "Menu Canvas/Settings/Screen/Panel/Back@2"
  --click "Menu Canvas/Main Menu/Buttons/Achievements@2.5" --click "Menu Canvas/Achievements/Menu/Back@3.5"
  --click "Menu Canvas/Main Menu/Buttons/Gift@4"
  --click "Menu Canvas/Gift Menu/Screen/Close@5" --click "Menu Canvas/Gift Menu/No Internet/Panel/Close@5"
  --press right@5.5 --press left@6)
scripted_runs 7 19 31
"$built" --headless --seconds 45 "${play[@]}" --data-dir "$folder/data" >/dev/null
recording="$folder/data/last-run.replay"
[ -f "$recording" ] || { echo "check-release-replay: the scripted session recorded no run" >&2; exit 1; }

"$built" --headless --replay "$recording" --dump "$folder/built.json" >/dev/null
"$release" --headless --replay "$recording" --dump "$folder/release.json" >/dev/null
grep -Eq '"GamesPlayed": [2-9]' "$folder/built.json" || { echo "check-release-replay: the recording holds fewer than two runs" >&2; exit 1; }
if ! cmp -s "$folder/built.json" "$folder/release.json"; then
  echo "check-release-replay: the release build ends the recorded session differently from the build in bin/:" >&2
  diff "$folder/built.json" "$folder/release.json" | head -20 >&2
  exit 1
fi
echo "check-release-replay: $(grep -Eo '"frames": [0-9]+' "$folder/built.json" | head -1 | cut -d' ' -f2) recorded frames played alike by both builds"
