#!/usr/bin/env bash
# The Linux release's figures beside the plain window's, as docs/performance.md gives them: builds the release
# archive (scripts/release.sh) and the plain window (bench/Kestrune.PlainWindow) published and packed the same
# way, unpacks both into a folder of their own and runs the process benchmark on them: the archives' sizes,
# then start to first frame, then memory and CPU in the main menu, then the CPU of the menu, a paused run and a
# running run and the frame intervals under load, each in turns with the plain window.
#   xvfb-run -a -s "-screen 0 1280x1024x24" bench/release-figures.sh [STARTS] [ROUNDS]
set -euo pipefail
cd "$(dirname "$0")/.."
starts="${1:-20}"
rounds="${2:-5}"

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
folder="$(mktemp -d)"
trap 'rm -rf "$folder"' EXIT
version="$(dotnet msbuild src/Kestrune.Desktop -nologo -getProperty:Version)"
KESTRUNE_DIST="$folder" scripts/release.sh linux-x64 >/dev/null
# As release.sh publishes the game for Linux; the plain window's project sets the same trimming and single file.
dotnet publish bench/Kestrune.PlainWindow -c Release -r linux-x64 --self-contained \
  -p:PublishReadyToRun=true -p:DebugType=none -p:DebugSymbols=false -p:GenerateDocumentationFile=false \
  -o "$folder/plain-window" -nologo -v quiet
tar -czf "$folder/plain-window.tar.gz" -C "$folder" plain-window
tar -xzf "$folder/kestrune-$version-linux-x64.tar.gz" -C "$folder"

dotnet build -c Release bench/Kestrune.ProcessBench -nologo -v quiet >/dev/null
bench=(dotnet bench/Kestrune.ProcessBench/bin/Release/net10.0/Kestrune.ProcessBench.dll)
game="$folder/kestrune-$version-linux-x64/Kestrune"
plain="$folder/plain-window/Kestrune.PlainWindow"
"${bench[@]}" --archive "$folder/kestrune-$version-linux-x64.tar.gz" --plain-archive "$folder/plain-window.tar.gz"
"${bench[@]}" --exe "$game" --plain "$plain" --start "$starts"
"${bench[@]}" --exe "$game" --plain "$plain" --memory "$rounds"
"${bench[@]}" --exe "$game" --plain "$plain" --side-by-side "$rounds"
