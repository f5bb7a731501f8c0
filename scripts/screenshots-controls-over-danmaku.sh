#!/usr/bin/env bash
# Retakes the pictures of the watching scene's controls over a busy room: on a display of its own (2560x1440) the
# built app (Release) watches room 5 of a stand-in whose danmaku server sends it $RATE chats a second (default 150),
# with its picture, and with the mouse moved over the picture so the controls show, it takes
#   - the window at 1280x800, 1920x1080 and dragged to 540x960 (a portrait window);
#   - at 1280x800: F11's full screen (2560x1440), and the window again after leaving it;
#   - at 1280x800 under a window manager (openbox), the window maximised.
# Every control (the rail, the bars, ● 录制, 聊天) hides the danmaku beneath it. Writes
# controls-above-danmaku-*.png into docs/screenshots/ (or DIR).
#   bash scripts/screenshots-controls-over-danmaku.sh [DIR]
set -euo pipefail
cd "$(dirname "$0")/.."
out=$(realpath "${1:-docs/screenshots}")
source scripts/screenshot-display.sh
bench=bench/Mivra.Bench/bin/Release/net10.0/Mivra.Bench.dll
[ -f "$bench" ] || dotnet build bench/Mivra.Bench -c Release --nologo -v q >/dev/null
server= wm=
finish() {
  stop_app
  [ -n "$wm" ] && kill "$wm" 2>/dev/null
  [ -n "$server" ] && kill -TERM -- "-$server" 2>/dev/null
  cleanup
}
trap finish EXIT INT TERM
mkdir -p "$data/w"
setsid dotnet "$bench" --chat-flood --settings-file "$data/w/settings.json" --rate "${RATE:-150}" >"$data/server.log" 2>&1 &
server=$!
for _ in $(seq 1 300); do [ -s "$data/w/settings.json" ] && break; sleep 0.1; done
[ -s "$data/w/settings.json" ] || { echo "the stand-in did not start" >&2; cat "$data/server.log" >&2; exit 1; }

# Moves the mouse over the picture (the controls come and stay while it moves), then grabs.
shown() {
  eval "$(xdotool getwindowgeometry --shell "$window")"
  for i in 1 2 3 4 5 6; do xdotool mousemove --window "$window" $((200 + i * 10)) 300; sleep 0.2; done
  sleep 0.5
  grab "$1"
}
watch() { # size
  start w --room 5 --window-size "$1"
  for _ in $(seq 150); do grep -q "first video frame" "$data/w/console.log" && break; sleep 0.2; done
  sleep 8 # a screenful of danmaku
}

watch 1280x800
shown controls-above-danmaku-1280x800.png
xdotool key --window "$window" F11; sleep 3
shown controls-above-danmaku-fullscreen.png
xdotool key --window "$window" F11; sleep 3
shown controls-above-danmaku-after-fullscreen-1280x800.png
stop_app

watch 1920x1080
shown controls-above-danmaku-1920x1080.png
stop_app

# A landscape stream turns the window; dragged to a portrait shape afterwards, the picture takes the top.
watch 540x960
xdotool windowsize "$window" 540 960; sleep 4
shown controls-above-danmaku-540x960.png
stop_app

openbox >/dev/null 2>&1 & wm=$!
sleep 1
watch 1280x800
left=$(xwininfo -id "$window" | awk '/Absolute upper-left X/ {print $4}')
top=$(xwininfo -id "$window" | awk '/Absolute upper-left Y/ {print $4}')
xdotool mousemove $((left + 300)) $((top - 8)) click --repeat 2 --delay 80 1 # a double click on the title bar maximises
sleep 3
shown controls-above-danmaku-maximised-openbox.png
stop_app
