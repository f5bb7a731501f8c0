#!/usr/bin/env bash
# Retakes the screenshots of the chat panel: on a display of its own (2560x1440) it starts the built app (Release)
# with the embedded stand-in, watches room 5 and takes
#   - the panel beside the picture at 1280x800 and 1920x1080, and the sheet over the lower half of a window dragged
#     to 540x960;
#   - at 1280x800 the list scrolled up by the wheel while chats keep arriving (the "N 条新消息 ↓" pill);
#   - at 1280x800 a search typed into the panel's field (its matches highlighted);
#   - at 1280x800 a replay of 20 s of room 5 with its panel, 12 s in.
# Writes chat-panel-*.png into docs/screenshots/ (or DIR).
#   bash scripts/screenshots-chat-panel.sh [DIR]
# Needs Xvfb, xdotool and ffmpeg (x11grab); see scripts/screenshot-display.sh.
set -euo pipefail
cd "$(dirname "$0")/.."
out=$(realpath "${1:-docs/screenshots}")
START_PREFS='{"format":1,"ints":{"QAFirstTimeShow":0,"ChatPanelShown":1}}' # the panel is hidden until asked for
source scripts/screenshot-display.sh

for size in 1280x800 1920x1080; do
  start "chat-$size" --window-size "$size" --room 5
  sleep 25 # the stand-in, the picture and a screenful of chat
  grab "chat-panel-$size.png"
  stop_app
done

# A landscape stream turns the window; dragged to a portrait shape afterwards, the panel becomes a sheet.
start chat-portrait --window-size 540x960 --room 5
sleep 12
xdotool windowsize "$window" 540 960
sleep 15
grab chat-panel-sheet-540x960.png
stop_app

start chat-scrolled --window-size 1280x800 --room 5
sleep 25
xdotool mousemove --window "$window" 1080 400
for _ in 1 2 3; do xdotool click --window "$window" 4; sleep 0.2; done
sleep 8 # new chats arrive below the place held
grab chat-panel-scrolled-up-1280x800.png
stop_app

start chat-search --window-size 1280x800 --room 5
sleep 25
xdotool mousemove --window "$window" 1000 30 click 1
sleep 0.5
xdotool type --window "$window" --delay 80 "打卡"
sleep 2
grab chat-panel-search-1280x800.png
stop_app

# A replay: 20 s of room 5's danmaku recorded (danmu --record, the embedded stand-in), replayed with the panel; the
# mouse keeps moving over the picture so the replay bar stays shown.
danmu=src/Mivra.Danmu/bin/Release/net10.0/danmu.dll
dotnet "$danmu" --room 5 --seconds 20 --record "$data/R.jsonl.gz" >/dev/null
start chat-replay --window-size 1280x800 --replay "$data/R.jsonl.gz"
for x in $(seq 1 30); do xdotool mousemove --window "$window" $((300 + (x % 2) * 200)) 400; sleep 0.4; done
grab chat-panel-replay-1280x800.png
stop_app
