#!/usr/bin/env bash
# Retakes the pictures of the watching scene's panels and notices: on a display of its own (2560x1440) the built app
# (Release) watches room 5 of the embedded stand-in and takes
#   - at 1280x800 the toast a pause shows, the size of the scene's other text (the right click's menu, likewise,
#     is in chat-panel-link-menu-1280x800.png);
#   - a window dragged to 540x960 with a long room title between 竞猜 / + 关注 and ⚙ (cut with "…", never under them);
#   - at 1280x800 the statistics card (热词 without emote codes) and the 弹幕设置 sheet over the danmaku.
# Writes panels-*.png into docs/screenshots/ (or DIR).
#   bash scripts/screenshots-panels.sh [DIR]
# Needs Xvfb, xdotool and ffmpeg (x11grab); see scripts/screenshot-display.sh.
set -euo pipefail
cd "$(dirname "$0")/.."
out=$(realpath "${1:-docs/screenshots}")
START_PREFS='{"format":1,"ints":{"QAFirstTimeShow":0,"ChatPanelShown":1}}'
source scripts/screenshot-display.sh

start menu --window-size 1280x800 --room 5
sleep 25 # the stand-in, the picture and a screenful of chat
xdotool mousemove --window "$window" 400 420 key --window "$window" space # "已暂停", a toast of the watching scene
sleep 0.6
grab panels-toast-1280x800.png
xdotool key --window "$window" space
sleep 0.5
xdotool mousemove --window "$window" 820 64 click 1 # ⚙: the 弹幕设置 sheet over the danmaku
sleep 1.5
grab panels-danmaku-settings-over-danmaku-1280x800.png
stop_app

# A landscape stream turns the window; dragged to a portrait shape afterwards, the title sits between the buttons.
start title --window-size 540x960 --room 5
sleep 12
xdotool windowsize "$window" 540 960
sleep 15
xdotool mousemove --window "$window" 270 100; sleep 0.5 # the controls show while the pointer moves
xdotool mousemove --window "$window" 280 110; sleep 0.5
grab panels-title-540x960.png
stop_app
