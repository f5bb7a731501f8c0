#!/usr/bin/env bash
# Retakes the screenshots of the block lists opened from a room: on a display of its own it starts the built app
# (Release) in room 5 at 1280x720, opens the danmaku settings (⚙), scrolls to the block-list rows, opens
# "屏蔽关键词" over the room, adds a word, and goes back with Esc to the settings it came from.
# Writes watching-settings-*.png into docs/screenshots/ (or DIR).
#   bash scripts/screenshots-watching-settings.sh [DIR]
# Needs Xvfb, xdotool and ffmpeg (x11grab); see scripts/screenshot-display.sh.
set -euo pipefail
cd "$(dirname "$0")/.."
out=$(realpath "${1:-docs/screenshots}")
screen=1920x1080
source scripts/screenshot-display.sh

start room --room 5 --window-size 1280x720
sleep 10 # the stand-in, the room's stream and danmaku
xdotool mousemove --window "$window" 1221 64 click 1 # ⚙ at the top right
sleep 1.5
for _ in $(seq 7); do xdotool mousemove --window "$window" 640 500 click 5; sleep 0.05; done # the wheel: down to the rows
sleep 1
grab watching-settings-block-list-rows-1280x720.png
xdotool mousemove --window "$window" 640 576 click 1 # "屏蔽关键词"
sleep 1.5
xdotool mousemove --window "$window" 600 72 click 1 # the add field
xdotool type --delay 50 spam
xdotool key Return
sleep 1
grab watching-settings-block-words-over-the-room-1280x720.png
xdotool key Escape # out of the field
sleep 0.3
xdotool key Escape # the page closes: back to the danmaku settings
sleep 1
grab watching-settings-after-back-1280x720.png
stop_app
