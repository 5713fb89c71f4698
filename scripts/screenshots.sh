#!/usr/bin/env bash
# Makes the pictures in docs/screenshots/ from the real program: one build, then one scripted run per
# picture under a virtual screen, each on a fresh data folder so no run sees another's progress.
#   scripts/screenshots.sh            all pictures
#   scripts/screenshots.sh win title  only these
set -euo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)
out="$root/docs/screenshots"
shots="$root/scripts/shots"
mkdir -p "$out"

command -v xvfb-run >/dev/null 2>&1 || { echo "screenshots: xvfb-run is needed (apt-get install xvfb)" >&2; exit 1; }

echo "screenshots: building" >&2
if ! built=$(dotnet build -c Release src/desktop -v quiet -nologo 2>&1); then
  echo "$built" >&2
  echo "screenshots: the build failed" >&2
  exit 1
fi
palisade="$root/src/desktop/bin/Release/net10.0/palisade.dll"

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# shot NAME ARGS...: one run of the program, its picture saved as NAME.png
shot() {
  local name="$1"; shift
  local data="$work/$name"
  mkdir -p "$data"
  echo "screenshots: $name" >&2
  if ! xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$palisade" --data-dir "$data" --screenshot "$out/$name.png" "$@" >&2; then
    echo "screenshots: $name FAILED (log: $(tail -n 5 "$data/palisade.log" 2>/dev/null))" >&2
    return 1
  fi
}

# window_shot NAME SIZE SECONDS ARGS...: the game played in a window filling a virtual screen of SIZE (not a
# fixed-frame run, which draws at 1280x720 whatever the screen), pictured whole after SECONDS
window_shot() {
  local name="$1" size="$2" wait="$3"; shift 3
  local data="$work/$name"
  mkdir -p "$data"
  command -v import >/dev/null 2>&1 && command -v xdotool >/dev/null 2>&1 || { echo "screenshots: $name needs import and xdotool (apt-get install imagemagick xdotool)" >&2; return 1; }
  echo "screenshots: $name" >&2
  xvfb-run -a -s "-screen 0 ${size}x24" bash -c '
    out=$1; wait=$2; shift 2
    dotnet "$@" >/dev/null 2>&1 & pid=$!
    sleep "$wait"
    # the pointer rests over the sky, where it shows no tooltip
    xdotool mousemove 700 420
    sleep 1
    import -window root "$out"; rc=$?
    kill "$pid"; wait "$pid" 2>/dev/null
    exit $rc' _ "$out/$name.png" "$wait" "$palisade" --data-dir "$data" "$@" >&2 || { echo "screenshots: $name FAILED" >&2; return 1; }
}

want() { [ $# -eq 0 ] && return 0; local n; for n in "${selected[@]}"; do [ "$n" = "$1" ] && return 0; done; return 1; }
selected=("$@")
run() { local name="$1"; shift; if [ ${#selected[@]} -eq 0 ] || want "$name"; then shot "$name" "$@"; fi; }
run_window() { local name="$1"; shift; if [ ${#selected[@]} -eq 0 ] || want "$name"; then window_shot "$name" "$@"; fi; }

run title         --scene title --frames 90
run level-early   --scene level --setting hints.show=false --script "$shots/level-early.txt" --frames 720
# eighty a side: each army in ranks behind its own front, the minimap counting every group
run large-fight   --stress 80 --camera 6 --frames 2100 --fast
run production    --scene level --setting hints.show=false --set coin=5000 --script "$shots/production.txt" --frames 150
run retreat       --stress 60 --script "$shots/retreat.txt" --frames 720 --fast
# forty swords bought with shop materials: holding their formation, then at the enemy's tower
run hold-line     --scene level --setting hints.show=false --set coin=5000 --script "$shots/hold-line.txt" --frames 8400 --fast --camera -14
run enemy-buildings --scene level --setting hints.show=false --set coin=5000 --script "$shots/enemy-buildings.txt" --frames 11000 --fast --camera 36
# the plain build order of the smoke test wins level 1 a little after five minutes
run win           --scene level --setting hints.show=false --script "$root/scripts/win-level1.txt" --frames 18600 --fast
# a new player's second hint on level 1, docked over the sky, its arrow on the sword card
run hint          --scene level --script "$shots/hint.txt" --frames 420
# the army's flag stepped three times forward, the swords holding at it
run hold-flag     --scene level --setting hints.show=false --set coin=5000 --script "$shots/hold-flag.txt" --frames 6600 --fast --camera -8
run how-to-play   --scene level --script "$shots/how-to-play.txt" --frames 150
# the battle HUD at a 150 % UI scale in a 1920x1080 window: the two low top rows, the low cards and the orders'
# column grown with the field keeping over half the height, nothing off the screen
run_window ui-scale-150-1080p 1920x1080 12 --scene level --fullscreen --setting display.uiScale=1.5
# the retreat at level 3: the defending archers alone against the first group, each facing the one it shoots
run defenders     --scene level --setting hints.show=false --set level=3 --script "$shots/defenders.txt" --frames 7560 --fast --camera -40
# nobody plays level 5: the raids take every gatherer, and the notice under the top rows says nothing comes in
run stall         --scene level --setting hints.show=false --set level=5 --script "$root/scripts/plans/idle.txt" --frames 12600 --fast
# the works over the army's orders at level 15, Arm pressed with no wood: its line says what is short
run works         --scene level --setting hints.show=false --set level=15 --script "$shots/works.txt" --frames 640
run settings      --scene level --script "$shots/settings.txt" --frames 120
run refused       --scene level --script "$shots/refused.txt" --frames 70
# the speed-up bought and the shop closed: the x2 badge beside the shop button
run speed-up      --scene level --setting hints.show=false --set coin=500 --script "$shots/speed-up.txt" --frames 150
# the viewer over a recording of the smoke test's build order, at 4x, 30 seconds in
if [ ${#selected[@]} -eq 0 ] || want replay; then
  dotnet "$palisade" sim --script "$root/scripts/win-level1.txt" --seconds 60 --record "$work/game.txt" >/dev/null
  run replay      --setting hints.show=false --replay "$work/game.txt" --replay-speed 4 --frames 1800 --fast
fi
run colourblind   --stress 60 --camera 0 --setting display.palette=colourblind --frames 1500 --fast

echo "screenshots: done, pictures in docs/screenshots/" >&2
