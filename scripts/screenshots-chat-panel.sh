#!/usr/bin/env bash
# Retakes the screenshots of the chat panel: on a display of its own (2560x1440) it starts the built app (Release)
# with the embedded stand-in, watches room 5 and takes
#   - the panel beside the picture at 1280x800 and 1920x1080, and the sheet over the lower half of a window dragged
#     to 540x960;
#   - at 1280x800 the list scrolled up by the wheel while chats keep arriving (the "N 条新消息 ↓" pill);
#   - at 1280x800 a search typed into the panel's field (its matches highlighted);
#   - at 1280x800 text selected across lines by a drag (from inside one line to inside another; the copy that
#     Ctrl+C makes of it is printed);
#   - at 1280x800 a gift line with the gift's picture, in a busy room (96) held by the wheel;
#   - at 1280x800 the right click's menu on a link in a chat ("复制链接" first; the link it copies is printed);
#   - at 1280x720 and 1024x640 the notice of a recording just saved, clear of the statistics card, the record
#     control and the rail of buttons beside the column;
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

# A drag from inside one line to inside a line further down; the wheel holds the list first, so the lines stay put.
start chat-selection --window-size 1280x800 --room 5
sleep 25
xdotool mousemove --window "$window" 1080 400 click --window "$window" 4
sleep 1
xdotool mousemove --window "$window" 1010 268 mousedown 1
for step in 1 2 3 4 5 6; do xdotool mousemove --window "$window" $((1010 + step * 22)) $((268 + step * 34)); sleep 0.1; done
xdotool mouseup 1
sleep 0.3
xdotool key --window "$window" ctrl+c
sleep 0.5
echo "copied:"; xclip -o -selection clipboard 2>/dev/null || echo "(xclip could not read the clipboard)"
xdotool mousemove --window "$window" 400 420 # off the list: no line's hover time over the selection
sleep 1
grab chat-panel-selection-1280x800.png
stop_app

# Room 96 is busy: gifts come every few seconds; the wheel holds the list where a few are in view.
start chat-gift --window-size 1280x800 --room 96
sleep 25
xdotool mousemove --window "$window" 1080 400 click --window "$window" 4
xdotool mousemove --window "$window" 400 420
sleep 1
grab chat-panel-gift-1280x800.png
stop_app

# Links come in room 96's chats now and then: the search keeps those lines (two rows each, the link on the second);
# the right click goes on the link of the line above the newest.
start chat-link --window-size 1280x800 --room 96
sleep 20
xdotool mousemove --window "$window" 1000 30 click 1
sleep 0.5
xdotool type --window "$window" --delay 80 "https"
sleep 2
xdotool mousemove --window "$window" 1100 693 click 3
sleep 0.7
grab chat-panel-link-menu-1280x800.png
xdotool mousemove --window "$window" 1189 713 click 1 # its first entry: the menu moved in from the window's edges
sleep 0.5
echo "link copied:"; xclip -o -selection clipboard 2>/dev/null || echo "(xclip could not read the clipboard)"
stop_app

# The record control twice: the notice of the saved recording beside the column.
for size in 1280x720 1024x640; do
  start "chat-notice-$size" --window-size "$size" --room 5
  sleep 20
  w=${size%x*} h=${size#*x}
  # The record control's middle: 120 units left of the picture's right edge, 132 under the top, in window pixels.
  read -r x y < <(awk -v w="$w" -v h="$h" 'BEGIN { s = (w / 960 < h / 540) ? w / 960 : h / 540; printf "%d %d\n", (w / s - 300 - 180) * s, 132 * s }')
  xdotool mousemove --window "$window" "$x" "$y" click 1
  sleep 4
  xdotool mousemove --window "$window" "$((x + 3))" "$y" click 1
  sleep 1.5
  grab "chat-panel-notice-$size.png"
  stop_app
done

# A replay: 20 s of room 5's danmaku recorded (danmu --record, the embedded stand-in), replayed with the panel; the
# mouse keeps moving over the picture so the replay bar stays shown.
danmu=src/Mivra.Danmu/bin/Release/net10.0/danmu.dll
dotnet "$danmu" --room 5 --seconds 20 --record "$data/R.jsonl.gz" >/dev/null
start chat-replay --window-size 1280x800 --replay "$data/R.jsonl.gz"
for x in $(seq 1 30); do xdotool mousemove --window "$window" $((300 + (x % 2) * 200)) 400; sleep 0.4; done
grab chat-panel-replay-1280x800.png
stop_app
