#!/usr/bin/env bash
# Writes a picture of every screen, as the window shows it at the default size, 600 x 1000, 1280 x 500 and the
# least size the game allows, into docs/gallery/, and docs/gallery/README.md showing them side by side. Each
# screen is one scripted run of the Release build that resizes its window at the end for each picture, several
# at a time, each on an Xvfb display of its own: windows sharing one would take the focus from each other, and a
# run that loses the focus pauses.
#   scripts/gallery.sh            # every screen
#   scripts/gallery.sh pause run  # only those (the table still lists every screen)
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
out="$root/docs/gallery"

# "1x1" asks for a window smaller than any the game allows: it opens at its least size, and the files say "least".
sizes=(540x960 600x1000 1280x500 1x1)
label() { [ "$1" = 1x1 ] && echo least || echo "$1"; }
jobs_at_once=${GALLERY_JOBS:-8}
dotnet build "$root/src/Kestrune.Desktop" -c Release -nologo -v q >/dev/null
game="$root/src/Kestrune.Desktop/bin/Release/net10.0/Kestrune.Desktop"
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
mkdir -p "$out"

# Saves a player can have: none (a first launch), a name and nothing else (never fired), and a player with some runs
# behind them and a five-digit balance (the widest wallet the menus must make room for).
newcomer='{"version":1,"ints":{"StartMenu":1},"strings":{"Username":"Ada"}}'
regular='{"version":1,"ints":{"StartMenu":1,"ShootTimes":412,"GamesPlayed":38,"HighScore":61,"Coins":12450,"GunBought1":1},"strings":{"Username":"Ada"}}'
# The same player nine runs in, so the run in the picture is the tenth and reaches an award as it starts.
tenth=${regular/'"GamesPlayed":38'/'"GamesPlayed":9'}
play=(--click "Menu Canvas/Main Menu/Buttons/Play@1")
# The same course in every picture, and in every gallery written.
seed=7
# A few shots in the first second of a run, so it climbs a little before the picture.
shots=(--hold space@1.45-1.5 --hold space@1.95-2 --hold space@2.4-2.45)
no_ads=(KESTRUNE_ADS_ENABLED=false)
# Ads loaded almost at once; not at once, since a notice that comes back before the game has set its listeners is lost.
ads_now=(KESTRUNE_ADS_BANNERDELAY=0.2 KESTRUNE_ADS_INTERSTITIALDELAY=0.2 KESTRUNE_ADS_REWARDEDVIDEODELAY=0.2)

# name|title|save|how|seconds|arguments (separated by ;). "ads" loads the ads at once; "each" starts the game anew at
# every size, for a screen that shows the window's own size (resized at the end, it would still show the first).
screens=(
  "name-entry|Name entry (first launch)|||1.5|--type;Ada@0.8"
  "menu-newcomer|Main menu, never fired|newcomer||1.5|"
  "menu|Main menu|regular||1.5|"
  "challenges|Challenges|regular||2|--click;Menu Canvas/Main Menu/Buttons/Challenges@1"
  "achievements|Achievements|regular||2|--click;Menu Canvas/Main Menu/Buttons/Achievements@1"
  "leaderboard|Leaderboard (offline)|regular||2|--click;Menu Canvas/Main Menu/Buttons/Leaderboard@1"
  "settings|Settings|regular|each|2|--click;Menu Canvas/Main Menu/Buttons/Settings@1"
  "controls|Controls, waiting for a new shot key|regular||2.6|--click;Menu Canvas/Main Menu/Buttons/Settings@1;--click;Menu Canvas/Settings/Screen/Panel/Controls@1.7;--click;Menu Canvas/Settings/Controls/Panel/Shot Key@2.2"
  "gift|Free gift|regular||2|--click;Menu Canvas/Main Menu/Buttons/Gift@1"
  "banner-menu|Banner ad, main menu|regular|ads|2|"
  "banner-challenges|Banner ad, challenges|regular|ads|2.5|--click;Menu Canvas/Main Menu/Buttons/Challenges@1.5"
  "banner-achievements|Banner ad, achievements|regular|ads|2.5|--click;Menu Canvas/Main Menu/Buttons/Achievements@1.5"
  "run|A run|regular||2.7|play;shots"
  "run-first|A first run, with the controls hint|newcomer||1.6|play"
  "pause|Pause|regular||2.6|play;--press;escape@1.7"
  "death|Death|regular||4.5|play"
  "toast|An award reached: its toast (the tenth run)|tenth||1.9|play;shots"
  "reward|Reward offer (the RunEndTest scene)|regular||3|--scene;RunEndTest;play;--press;k@1.6"
  "interstitial|Interstitial ad (the AdTest scene)|regular|ads|2.5|--scene;AdTest;--press;i@1.5"
  "rewarded-video|Rewarded video ad (the AdTest scene)|regular|ads|2.5|--scene;AdTest;--press;r@1.5"
  "replay|A replay of the best run|replay||2.2|"
  "ghost|A second run with the best run's ghost|ghost||2.8|play;--hold;space@1.7-1.75;--hold;space@2.3-2.35"
)

# The best run to play back, and to race as a ghost: a short run with a few shots, recorded headless.
record_replay() {
  local data="$work/replay-source"
  mkdir -p "$data"
  printf '%s' "$regular" >"$data/prefs.json"
  KESTRUNE_ADS_ENABLED=false "$game" --headless --data-dir "$data" --seed "$seed" --seconds 20 "${play[@]}" "${shots[@]}" >/dev/null
  [ -f "$data/best-run.replay" ] || { echo "gallery: the run to replay was not recorded" >&2; exit 1; }
}

# One scripted run: the screen reached at its time, written as the window shows it at each of the sizes in turn.
shoot() {
  local name=$1 save=$2 how=$3 seconds=$4 arguments=$5
  shift 5
  local -a these=("$@")
  local data="$work/$name-${these[0]}" size
  mkdir -p "$data"
  case $save in
    newcomer) printf '%s' "$newcomer" >"$data/prefs.json" ;;
    regular | replay) printf '%s' "$regular" >"$data/prefs.json" ;;
    tenth) printf '%s' "$tenth" >"$data/prefs.json" ;;
    # The recorded run is this player's best, and its ghost races another run with the same gun and course.
    ghost)
      printf '%s' "$regular" >"$data/prefs.json"
      cp "$work/replay-source/best-run.replay" "$data/"
      ;;
  esac
  local -a args=() env=("${no_ads[@]}")
  [ "$how" = ads ] && env=("${ads_now[@]}")
  if [ -n "$arguments" ]; then
    local part
    IFS=';' read -r -a parts <<<"$arguments"
    for part in "${parts[@]}"; do
      case $part in
        play) args+=("${play[@]}") ;;
        shots) args+=("${shots[@]}") ;;
        *) args+=("$part") ;;
      esac
    done
  fi
  if [ "$save" = replay ]; then args+=(--replay "$work/replay-source/best-run.replay"); else args+=(--seed "$seed"); fi
  for size in "${these[@]}"; do args+=(--screenshot-window "$work/$name-$(label "$size").png@$size"); done
  # The server picks a free display itself and writes its number; no two jobs can pick the same one.
  Xvfb -displayfd 3 -screen 0 2000x1400x24 -nolisten tcp 3>"$data/display" 2>/dev/null &
  local server=$! code=0
  for _ in $(seq 100); do [ -s "$data/display" ] && break; sleep 0.05; done
  DISPLAY=":$(cat "$data/display")" env "${env[@]}" "$game" --data-dir "$data" --window-size "${these[0]}" \
    --seconds "$seconds" "${args[@]}" >"$data/out.txt" 2>&1 || code=$?
  kill "$server"
  wait "$server" 2>/dev/null || true
  if [ "$code" != 0 ]; then
    echo "gallery: $name failed (exit code $code):" >&2
    cat "$data/out.txt" >&2
    return 1
  fi
  # Flat colours and smooth edges: a palette of 64 keeps them and makes the file a fraction of the size. The wide
  # window's bars are a gradient that a palette would show in stripes the window does not have: they keep every colour.
  local from to
  for size in "${these[@]}"; do
    from="$work/$name-$(label "$size").png" to="$out/$name-$(label "$size").png"
    if [ "$size" = 1280x500 ]; then
      convert "$from" -strip -define png:compression-level=9 "PNG24:$to"
    else
      convert "$from" -strip -dither None -colors 64 "PNG8:$to"
    fi
  done
}

wanted=("$@")
chosen() {
  [ ${#wanted[@]} -eq 0 ] && return 0
  local w
  for w in "${wanted[@]}"; do [ "$w" = "$1" ] && return 0; done
  return 1
}

record_replay
failed=0
for screen in "${screens[@]}"; do
  IFS='|' read -r name title save how seconds arguments <<<"$screen"
  chosen "$name" || continue
  runs=("${sizes[*]}")
  [ "$how" = each ] && runs=("${sizes[@]}")
  for run in "${runs[@]}"; do
    while [ "$(jobs -rp | wc -l)" -ge "$jobs_at_once" ]; do wait -n || failed=1; done
    # shellcheck disable=SC2086  # the sizes of one run, one word each
    shoot "$name" "$save" "$how" "$seconds" "$arguments" $run &
  done
done
while [ "$(jobs -rp | wc -l)" -gt 0 ]; do wait -n || failed=1; done
[ "$failed" = 0 ] || { echo "gallery: some pictures failed" >&2; exit 1; }

least=$(identify -format '%wx%h' "$out/menu-least.png")
{
  echo "# Every screen at four window sizes"
  echo
  echo "Written by \`scripts/gallery.sh\`: each picture is the window as it shows the screen, at the default size"
  echo "(540 × 960), 600 × 1000, 1280 × 500 and the least size the window allows (${least/x/ × }), shown here at a"
  echo "third of its size; open one for its real pixels. Behind them is a first launch (the name entry), a newcomer"
  echo "who has never fired, or a player with 38 runs (9 for the toast) and 12,450 coins; ads are off but where they are shown."
  echo
  echo "| screen | 540 × 960 | 600 × 1000 | 1280 × 500 | least, ${least/x/ × } |"
  echo "|---|---|---|---|---|"
  for screen in "${screens[@]}"; do
    IFS='|' read -r name title _ <<<"$screen"
    row="| $title |"
    for size in "${sizes[@]}"; do
      file="$name-$(label "$size").png"
      [ -f "$out/$file" ] || { row+=" (not written) |"; continue; }
      width=$(identify -format '%w' "$out/$file")
      row+=" <a href=\"$file\"><img src=\"$file\" width=\"$((width / 3))\" alt=\"$title, $(label "$size")\"></a> |"
    done
    echo "$row"
  done
} >"$out/README.md"
echo "gallery: $(ls "$out"/*.png | wc -l) pictures in $out ($(du -sh "$out" | cut -f1))"
