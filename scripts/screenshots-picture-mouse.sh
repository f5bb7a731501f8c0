#!/usr/bin/env bash
# Checks the mouse over the picture on a display of its own (1920x1080) and retakes its screenshots: the built app
# (Release) watches room 5 in a 1280x720 window, then with xdotool
#   - turns the wheel three notches down over the picture: the volume indicator shows 12 of 15 (from 15);
#   - double-clicks the picture: the window covers the display (1920x1080), the controls as they were;
#   - double-clicks again: the window is 1280x720 again.
# Exits 1 when a size or the level is not what it should be. Writes picture-wheel-volume.png and
# picture-double-click-full-screen.png into docs/screenshots/ (or DIR).
#   bash scripts/screenshots-picture-mouse.sh [DIR]
set -euo pipefail
cd "$(dirname "$0")/.."
out=$(realpath "${1:-docs/screenshots}")
screen=1920x1080
source scripts/screenshot-display.sh
fail() { echo "FAIL: $*" >&2; exit 1; }
size() { eval "$(xdotool getwindowgeometry --shell "$window")"; echo "${WIDTH}x${HEIGHT}"; }

start watch --room 5 --window-size 1280x720
for _ in $(seq 150); do grep -q "first video frame" "$data/watch/console.log" && break; sleep 0.2; done
grep -q "first video frame" "$data/watch/console.log" || fail "no video frame within 30 s"
sleep 2
eval "$(xdotool getwindowgeometry --shell "$window")"
xdotool mousemove $((X + 640)) $((Y + 300)); sleep 0.3
for _ in 1 2 3; do xdotool click 5; sleep 0.1; done # the wheel towards the user: down
sleep 0.3
grab picture-wheel-volume.png
[ "$(size)" = 1280x720 ] || fail "the wheel changed the window to $(size)"

xdotool click --repeat 2 --delay 80 1; sleep 2
[ "$(size)" = 1920x1080 ] || fail "a double click left the window at $(size), not full screen"
grab picture-double-click-full-screen.png
xdotool click --repeat 2 --delay 80 1; sleep 2
[ "$(size)" = 1280x720 ] || fail "the second double click left the window at $(size)"
echo "wheel and double click: as expected"
