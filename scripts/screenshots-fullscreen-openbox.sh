#!/usr/bin/env bash
# Full screen and the window's place under a window manager (openbox, which gives a window a 1 px border and a
# title bar): on a display of its own (2560x1440) the built app (Release) opens 1280x720, goes full screen with
# F11, leaves it, and does so a second time; then it opens asking for the display's whole size. Prints the
# client area's place (xwininfo) at each step and writes into docs/screenshots/ (or DIR):
#   fullscreen-under-openbox-2560x1440.png                   F11's full screen, the display covered exactly
#   window-after-leaving-fullscreen-twice-openbox-1280x720.png  back where it was, after two rounds
#   window-asked-display-size-fitted-openbox-2560x1440.png     watching in a window asked as large as the display:
#                                                            fitted in, frame and send bar on the display (whole display)
#   bash scripts/screenshots-fullscreen-openbox.sh [DIR]
set -euo pipefail
cd "$(dirname "$0")/.."
out=$(realpath "${1:-docs/screenshots}")
source scripts/screenshot-display.sh
wm=
finish() {
  stop_app
  [ -n "$wm" ] && kill "$wm" 2>/dev/null
  cleanup
}
trap finish EXIT INT TERM
openbox >/dev/null 2>&1 & wm=$!
sleep 1

# The client area's place and size as the X server has it.
place() {
  local info; info=$(xwininfo -id "$window")
  echo "$1: $(awk '/Absolute upper-left X/ {x=$4} /Absolute upper-left Y/ {y=$4} /Width:/ {w=$2} /Height:/ {h=$2} END {print x","y" "w"x"h}' <<<"$info")"
}

start w --window-size 1280x720
sleep 4
place "opened"
xdotool key --window "$window" F11; sleep 3
place "full screen"
grab fullscreen-under-openbox-2560x1440.png
xdotool key --window "$window" F11; sleep 3
place "left full screen"
xdotool key --window "$window" F11; sleep 3
place "full screen again"
xdotool key --window "$window" F11; sleep 3
place "left full screen again"
grab window-after-leaving-fullscreen-twice-openbox-1280x720.png
stop_app

# Watching a room, so the send bar along the window's bottom shows; the whole display is taken, frame and all.
start w --room 5 --window-size 2560x1440
for _ in $(seq 150); do grep -q "first video frame" "$data/w/console.log" && break; sleep 0.2; done
sleep 3
place "asked 2560x1440"
ffmpeg -loglevel error -y -f x11grab -draw_mouse 0 -video_size "${screen:-2560x1440}" -i "$DISPLAY+0,0" -frames:v 1 "$out/window-asked-display-size-fitted-openbox-2560x1440.png"
echo "$out/window-asked-display-size-fitted-openbox-2560x1440.png (the whole display)"
stop_app
