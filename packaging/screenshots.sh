#!/usr/bin/env bash
# Takes the store screenshots from the real game at 1280x720 on a virtual display of its own:
# the main menu, the garage and a race driven by the autopilot. Writes them into
# packaging/screenshots/ (or the folder given). Needs a Release build of the game
# (dotnet build src/Game -c Release), Xvfb, xdotool and ImageMagick; optipng is used when
# present to make the files smaller.
set -euo pipefail

here=$(dirname "$(readlink -f "$0")")
repo=$(dirname "$here")
out=${1:-$here/screenshots}
game="$repo/src/Game/bin/Release/net10.0/ApexRivals"
display=${SHOTS_DISPLAY:-:84}

for tool in Xvfb xdotool import compare; do
  command -v "$tool" >/dev/null 2>&1 || { echo "screenshots.sh: $tool is missing" >&2; exit 1; }
done
[ -x "$game" ] || { echo "screenshots.sh: no Release build at $game (dotnet build src/Game -c Release)" >&2; exit 1; }
mkdir -p "$out"

tmp=$(mktemp -d)
xvfb_pid=
game_pid=
cleanup() {
  set +e
  if [ -n "$game_pid" ]; then kill "$game_pid" 2>/dev/null; wait "$game_pid" 2>/dev/null; fi
  if [ -n "$xvfb_pid" ]; then kill "$xvfb_pid" 2>/dev/null; wait "$xvfb_pid" 2>/dev/null; fi
  rm -rf "$tmp"
}
trap cleanup EXIT

if xdpyinfo -display "$display" >/dev/null 2>&1 || [ -e "/tmp/.X${display#:}-lock" ]; then
  echo "screenshots.sh: display $display is taken; pick another with SHOTS_DISPLAY=:NN" >&2
  exit 1
fi
Xvfb "$display" -screen 0 1280x720x24 -nolisten tcp >"$tmp/xvfb.log" 2>&1 &
xvfb_pid=$!
export DISPLAY=$display
for _ in $(seq 100); do
  xdotool getdisplaygeometry >/dev/null 2>&1 && break
  kill -0 "$xvfb_pid" 2>/dev/null || { echo "screenshots.sh: Xvfb did not start on $display" >&2; exit 1; }
  sleep 0.1
done

# Starts the game on a fresh data and config folder and waits until its window exists.
start_game() {
  rm -rf "$tmp/data" "$tmp/config"
  XDG_CONFIG_HOME="$tmp/config" "$game" --data-dir "$tmp/data" --mute --windowed 1280x720 "$@" \
    >"$tmp/game.log" 2>&1 &
  game_pid=$!
  for _ in $(seq 300); do
    window=$(xdotool search --name '^Apex Rivals$' 2>/dev/null | head -n 1 || true)
    [ -n "$window" ] && return 0
    kill -0 "$game_pid" 2>/dev/null || { echo "screenshots.sh: the game ended early:" >&2; cat "$tmp/game.log" >&2; exit 1; }
    sleep 0.1
  done
  echo "screenshots.sh: no game window appeared" >&2
  exit 1
}

stop_game() {
  kill "$game_pid" 2>/dev/null || true
  wait "$game_pid" 2>/dev/null || true
  game_pid=
}

# Waits until the screen holds still (two captures a moment apart differ in few pixels) and
# shows more than one colour, then keeps that capture as $1.
capture_still() {
  local name=$1 previous="$tmp/previous.png" current="$tmp/current.png" diff colours
  import -window root "$previous"
  for _ in $(seq 200); do
    sleep 0.2
    import -window root "$current"
    diff=$(compare -metric AE -fuzz 2% "$previous" "$current" null: 2>&1 || true)
    colours=$(identify -format '%k' "$current")
    if [ "${diff%%.*}" -lt 200 ] 2>/dev/null && [ "$colours" -gt 50 ]; then
      cp "$current" "$out/$name"
      return 0
    fi
    mv "$current" "$previous"
  done
  echo "screenshots.sh: the screen never held still for $name" >&2
  exit 1
}

# Waits until the screen has changed from what $1 shows (a key took effect).
wait_change() {
  local before=$1 current="$tmp/current.png" diff
  for _ in $(seq 200); do
    import -window root "$current"
    diff=$(compare -metric AE -fuzz 2% "$before" "$current" null: 2>&1 || true)
    [ "${diff%%.*}" -gt 5000 ] 2>/dev/null && return 0
    sleep 0.1
  done
  echo "screenshots.sh: the screen did not change after a key" >&2
  exit 1
}

# Waits until the game's log (or its terminal) has a line holding $1.
wait_log() {
  for _ in $(seq 600); do
    grep -qF -- "$1" "$tmp/game.log" "$tmp/data/apex-rivals.log" 2>/dev/null && return 0
    kill -0 "$game_pid" 2>/dev/null || { echo "screenshots.sh: the game ended before \"$1\"" >&2; exit 1; }
    sleep 0.1
  done
  echo "screenshots.sh: the game never wrote \"$1\"" >&2
  exit 1
}

# The main menu after the splash screen, once the game says it is shown and the picture
# holds still.
start_game --timings
wait_log 'timing: main menu shown'
capture_still main-menu.png

# The garage: a click on PLAY, as a player would (the pointer rests on it a moment first).
xdotool windowfocus --sync "$window"
xdotool mousemove --sync 640 308
sleep 0.12
xdotool mousedown 1
sleep 0.08
xdotool mouseup 1
wait_log 'Purchase Car = '
xdotool mousemove --sync 1279 719
# The car turns on its stand, so the picture never holds still: wait for the garage's own
# orange PLAY button in the bottom right corner instead.
for _ in $(seq 300); do
  read -r r g b < <(import -window root -crop 26x22+1015+659 +repage png:- |
    identify -format '%[fx:int(255*mean.r)] %[fx:int(255*mean.g)] %[fx:int(255*mean.b)]\n' -)
  if [ "$r" -gt 190 ] && [ "$g" -gt 60 ] && [ "$g" -lt 170 ] && [ "$b" -lt 90 ]; then
    break
  fi
  sleep 0.1
done
[ "$r" -gt 190 ] || { echo "screenshots.sh: the garage did not show" >&2; exit 1; }
import -window root "$out/garage.png"
stop_game

# A race on the autopilot, well past the countdown: the screen never holds still there, so
# the game is asked to save a picture of its own 12 s in, and the capture is taken when its
# log says it did.
start_game --scene GamePlay --autopilot --verbose --shot-at 12
for _ in $(seq 600); do
  grep -q 'Screenshot saved' "$tmp/game.log" && break
  kill -0 "$game_pid" 2>/dev/null || { echo "screenshots.sh: the race ended early" >&2; exit 1; }
  sleep 0.1
done
grep -q 'Screenshot saved' "$tmp/game.log" || { echo "screenshots.sh: the race saved no picture" >&2; exit 1; }
import -window root "$out/race.png"
stop_game

if command -v optipng >/dev/null 2>&1; then
  optipng -quiet -o2 -strip all "$out"/main-menu.png "$out"/garage.png "$out"/race.png
fi
ls -la "$out"
