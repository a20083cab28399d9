#!/usr/bin/env bash
# Makes the release builds a player runs without the .NET SDK: one folder per system holding a single
# self-contained executable, the native window library and the content, packed into one archive named with
# the game's version.
#   scripts/release.sh                      # all four: linux-x64 win-x64 osx-arm64 osx-x64
#   scripts/release.sh linux-x64            # only those named
# The archives go to dist/ (or $KESTRUNE_DIST): kestrune-VERSION-RID.tar.gz, and .zip for Windows.
set -euo pipefail
cd "$(dirname "$0")/.."

rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64 osx-x64)
dist="${KESTRUNE_DIST:-dist}"
mkdir -p "$dist"
dist="$(cd "$dist" && pwd)"

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
version="$(dotnet msbuild src/Kestrune.Desktop -nologo -getProperty:Version)"
[ -n "$version" ] || { echo "release: no <Version> found" >&2; exit 1; }

# The icon for the Linux desktop entry, painted from the game's icon picture as the window's icon is.
icon="$(mktemp -d)/kestrune.png"
dotnet run -c Release --project tools/Kestrune.Icon -- content "$icon" 256

for rid in "${rids[@]}"; do
  case "$rid" in
    linux-x64|win-x64|osx-arm64|osx-x64) ;;
    *) echo "release: unknown system '$rid' (linux-x64, win-x64, osx-arm64, osx-x64)" >&2; exit 2 ;;
  esac
  name="kestrune-$version-$rid"
  stage="$dist/$name"
  rm -rf "$stage" "$dist/$name.tar.gz" "$dist/$name.zip"
  echo "release: $name"
  # One trimmed executable (Kestrune.Desktop.csproj says so), the window library and the content beside it.
  # ReadyToRun: the game's and the libraries' code arrives compiled, which halves the time to the first frame.
  # Not for Windows: Wine 8, where CI plays that build, cannot map compiled code from inside a single file
  # ("Failed to load System.Private.CoreLib.dll"), so that build compiles as it runs, as a build in bin/ does.
  readytorun=true
  [[ "$rid" == win-* ]] && readytorun=false
  dotnet publish src/Kestrune.Desktop -c Release -r "$rid" --self-contained \
    -p:PublishReadyToRun=$readytorun -p:DebugType=none -p:DebugSymbols=false -p:GenerateDocumentationFile=false \
    -o "$stage" -nologo -v quiet
  # The player starts "Kestrune", not the project's name.
  if [ -f "$stage/Kestrune.Desktop.exe" ]; then mv "$stage/Kestrune.Desktop.exe" "$stage/Kestrune.exe"; fi
  if [ -f "$stage/Kestrune.Desktop" ]; then mv "$stage/Kestrune.Desktop" "$stage/Kestrune"; chmod +x "$stage/Kestrune"; fi
  # Nothing but those three: a file the runtime or a library added would be a file the player has to keep too.
  extra="$(cd "$stage" && ls -A | grep -Exv 'Kestrune(\.exe)?|libraylib\.so|libraylib\.dylib|raylib\.dll|content' || true)"
  [ -z "$extra" ] || { echo "release: $name has more beside the executable than the window library and the content: $extra" >&2; exit 1; }
  [ -f "$stage/content/Scenes/Kestrune.json" ] || { echo "release: $name has no content folder" >&2; exit 1; }
  [ -f "$stage/Kestrune" ] || [ -f "$stage/Kestrune.exe" ] || { echo "release: $name has no executable" >&2; exit 1; }

  case "$rid" in
    linux-*)
      cp "$icon" "$stage/kestrune.png"
      cat > "$stage/kestrune.desktop" <<DESKTOP
[Desktop Entry]
Type=Application
Name=Kestrune
Comment=Climb a vertical course by timing the shots of a tumbling gun
Exec=Kestrune
Icon=kestrune
Terminal=false
Categories=Game;ArcadeGame;
DESKTOP
      cat > "$stage/INSTALL.txt" <<'NOTE'
Kestrune for Linux (x64)

Play: run ./Kestrune in this folder. It needs X11 (or XWayland) and OpenGL, nothing else.

To have it in the desktop's menu with its icon, run these from this folder (for your user only):

  mkdir -p ~/.local/share/applications ~/.local/share/icons/hicolor/256x256/apps
  sed "s|^Exec=.*|Exec=\"$PWD/Kestrune\"|" kestrune.desktop > ~/.local/share/applications/kestrune.desktop
  cp kestrune.png ~/.local/share/icons/hicolor/256x256/apps/kestrune.png

Moving the folder later means running the sed line again. To remove the entry, delete those two files.
Saves stay in ~/.local/share/Kestrune (or $XDG_DATA_HOME/Kestrune) whatever you do with this folder.
NOTE
      ;;
    osx-*)
      cat > "$stage/README.txt" <<'NOTE'
Kestrune for macOS

Play: open a Terminal in this folder and run ./Kestrune (double-clicking it in the Finder works too).
This build is not signed: if macOS refuses to open it, run once
  xattr -dr com.apple.quarantine .
in this folder, or allow it under System Settings > Privacy & Security.
NOTE
      ;;
    win-*)
      printf '%s\r\n' 'Kestrune for Windows (x64)' '' \
        'Play: double-click Kestrune.exe in this folder; keep the content folder beside it.' \
        'It opens no console window, so the command-line options print only into a pipe or a file:' \
        '  Kestrune.exe --version | more' \
        'The log is in %LOCALAPPDATA%\Kestrune.' > "$stage/README.txt"
      ;;
  esac

  (
    cd "$dist"
    if [[ "$rid" == win-* ]]; then
      if command -v zip >/dev/null 2>&1; then zip -qr9 "$name.zip" "$name"
      else python3 -c 'import shutil, sys; shutil.make_archive(sys.argv[1], "zip", ".", sys.argv[1])' "$name"; fi
    else
      tar -czf "$name.tar.gz" "$name"
    fi
  )
  rm -rf "$stage"
done
rm -rf "$(dirname "$icon")"
ls -l "$dist"/kestrune-"$version"-*
