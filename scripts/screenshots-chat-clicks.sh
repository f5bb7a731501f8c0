#!/usr/bin/env bash
# Clicks in the chat column of room 5 at 1280x800, where the home page's card of room 145 lies under the list at
# (1140, 452) in the browsing scene:
#   - a left click there, then the picture 2 s later: still room 5 (the danmaku reader connected to room 5 only);
#   - a right click right of a short chat's text: the line selected and its menu with 复制;
#   - text selected by a drag, Escape, and a click at (1140, 452) again: the selection gone, still room 5.
# Writes chat-click-*.png into docs/screenshots/ (or DIR) and prints the rooms the reader connected to.
#   bash scripts/screenshots-chat-clicks.sh [DIR]
# Needs Xvfb, xdotool and ffmpeg (x11grab); see scripts/screenshot-display.sh.
set -euo pipefail
cd "$(dirname "$0")/.."
out=$(realpath "${1:-docs/screenshots}")
START_PREFS='{"format":1,"ints":{"QAFirstTimeShow":0,"ChatPanelShown":1}}' # the panel is hidden until asked for
source scripts/screenshot-display.sh

start chat-clicks --window-size 1280x800 --room 5
sleep 20
xdotool mousemove --window "$window" 1080 400 click --window "$window" 4 # the wheel holds the list: lines stay put
sleep 1
xdotool mousemove --window "$window" 1140 452 click 1
sleep 2
grab chat-click-left-1280x800.png

# Right of the text of a line: the list's right part, level with the line at y 452.
xdotool mousemove --window "$window" 1240 452 click 3
sleep 0.7
grab chat-click-right-beside-text-1280x800.png
xdotool key --window "$window" Escape # closes the menu; the line stays selected
sleep 0.5
xdotool key --window "$window" Escape # clears the selection; the room stays
sleep 0.5
xdotool mousemove --window "$window" 1140 452 click 1
sleep 1.5
grab chat-click-after-escape-1280x800.png
echo "rooms the reader connected to:"
grep -ao "connecting to [0-9.:]* for room [0-9]*" "$data/chat-clicks/console.log" | awk '{print $NF}' | sort -u
stop_app
