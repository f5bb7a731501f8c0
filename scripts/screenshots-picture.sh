#!/usr/bin/env bash
# Retakes the screenshots of the video picture as a user meets it: on a display of its own (1920x1080) it starts the
# built app (Release) with the embedded stand-in and
#   - watches room 5 in a 1280x720 window, presses F11, presses it again, drags the window to 800x600 (the picture
#     fills its area each time), moves the mouse (controls and cursor shown) and rests it (both hidden), then ends
#     the stand-in's stream producer for room 5 (its ffmpeg, a child of the app): the picture says the stream is lost
#     and plays again by itself; three presses of Down show one volume indicator;
#   - plays room 5 in the mini picture over the browsing scene at 540x960, turns the wheel over it far past the
#     window's width and shrinks the window to 400x700 (it stays inside, both handles on screen).
# Writes picture-*.png, volume-indicator-*.png and mini-*.png into docs/screenshots/ (or DIR).
#   bash scripts/screenshots-picture.sh [DIR]
# Needs Xvfb, xdotool and ffmpeg (x11grab); see scripts/screenshot-display.sh.
set -euo pipefail
cd "$(dirname "$0")/.."
out=$(realpath "${1:-docs/screenshots}")
screen=1920x1080
draw_mouse=1 # the controls' pictures show the cursor with them
source scripts/screenshot-display.sh

start watch --room 5 --window-size 1280x720
sleep 10 # the stand-in, the address, the stream's first pictures
eval "$(xdotool getwindowgeometry --shell "$window")"
xdotool mousemove $((X + 600)) $((Y + 400)); sleep 0.2; xdotool mousemove $((X + 640)) $((Y + 420))
sleep 4 # the mouse moved, then three idle seconds: controls and cursor hidden
grab picture-1280x720.png
xdotool windowfocus "$window"; sleep 0.3
xdotool key F11; sleep 3
grab picture-fullscreen-f11.png
xdotool key F11; sleep 3
grab picture-after-leaving-fullscreen-1280x720.png
xdotool windowsize "$window" 800 600; sleep 3
grab picture-800x600.png
eval "$(xdotool getwindowgeometry --shell "$window")"
xdotool mousemove $((X + 380)) $((Y + 330)); sleep 0.2; xdotool mousemove $((X + 400)) $((Y + 340)); sleep 1
grab picture-mouse-moved-controls-shown-800x600.png
sleep 4
grab picture-mouse-idle-controls-hidden-800x600.png
xdotool windowsize "$window" 1280 720; sleep 2
producer=
for _ in $(seq 25); do producer=$(pgrep -P "$app_pid" -f 'lavfi -i testsrc2' | head -1 || true); [ -n "$producer" ] && break; sleep 0.2; done
[ -n "$producer" ] || { echo "no stream producer under the app" >&2; exit 1; }
kill "$producer"; sleep 0.4
grab picture-stream-lost-1280x720.png
sleep 5
grab picture-stream-back-1280x720.png
xdotool key Down Down Down; sleep 0.3
grab volume-indicator-1280x720.png # one indicator for the three presses
stop_app

start mini --mini 5 --window-size 540x960
sleep 14
eval "$(xdotool getwindowgeometry --shell "$window")"
xdotool mousemove $((X + 300)) $((Y + 480)); sleep 0.5
xdotool click --repeat 25 --delay 40 4; sleep 1 # the wheel, away from the user: larger
grab mini-wheel-scaled-up-540x960.png
xdotool windowsize "$window" 400 700; sleep 3
grab mini-window-shrunk-400x700.png
stop_app
