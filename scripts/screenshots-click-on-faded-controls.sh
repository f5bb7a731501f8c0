#!/usr/bin/env bash
# A click on a control that has faded, on a display of its own (1920x1080): the built app (Release) watches room 5
# in a 1280x800 window; the mouse moves over the picture and rests until the controls fade, then xdotool moves
# and clicks in one go ("mousemove X Y click 1"), as a quick hand does, on
#   - ❚❚ on the right rail: the controls come back and stay, and the stream pauses (the button shows ▶);
#   - 聊天 at the lower left (in a second run): the controls come back and the chat column opens.
# Writes watching-controls-faded-1280x800.png, watching-click-on-faded-pause-pauses-1280x800.png and
# watching-click-on-faded-chat-opens-chat-1280x800.png into docs/screenshots/ (or DIR), the pointer drawn.
#   bash scripts/screenshots-click-on-faded-controls.sh [DIR]
set -euo pipefail
cd "$(dirname "$0")/.."
out=$(realpath "${1:-docs/screenshots}")
screen=1920x1080
draw_mouse=1
source scripts/screenshot-display.sh
fail() { echo "FAIL: $*" >&2; exit 1; }

# Watches room 5, lets the controls fade, then moves to (x, y) in the window and clicks there at once.
click_faded() { # x y, then the picture's name, then (optionally) the faded picture's name
  start "watch$1" --room 5 --window-size 1280x800
  for _ in $(seq 150); do grep -q "first video frame" "$data/watch$1/console.log" && break; sleep 0.2; done
  grep -q "first video frame" "$data/watch$1/console.log" || fail "no video frame within 30 s"
  sleep 2
  eval "$(xdotool getwindowgeometry --shell "$window")"
  xdotool mousemove $((X + 640)) $((Y + 300)); sleep 4.5 # three idle seconds and the fade
  [ -z "${4:-}" ] || grab "$4"
  xdotool mousemove $((X + $1)) $((Y + $2)) click 1
  sleep 1.2 # longer than a double click's time and the fade: a tap that toggled them would have hidden them again
  grab "$3"
  stop_app
}
click_faded 1226 450 watching-click-on-faded-pause-pauses-1280x800.png watching-controls-faded-1280x800.png
click_faded 68 750 watching-click-on-faded-chat-opens-chat-1280x800.png
