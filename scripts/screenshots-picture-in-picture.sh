#!/usr/bin/env bash
# Checks the picture-in-picture window on a display of its own (1920x1080) with a window manager (openbox, which
# honours the "above" state; without one nothing keeps any window above another) and retakes its screenshots:
# another program's window (ffplay drawing a Mandelbrot set) is opened, then the built app (Release) with --pip 5, and
#   - the app's window is 576x324 at the lower right (1320,732), and xprop shows _NET_WM_STATE_ABOVE;
#   - the other window raised and focused, the small window is still drawn over it;
#   - a press held and moved in the small window's interior drags it (xdotool), and it keeps its size;
#   - the full window it replaced is what the preferences remember meanwhile, not the small one;
#   - a double click goes back to that full window, without the above state.
# Exits 1 when something is not so. Writes picture-in-picture-over-another-window.png (the whole display),
# picture-in-picture-hovered.png (the small window with its button) and picture-in-picture-back-to-full-window.png into docs/screenshots/ (or DIR).
#   bash scripts/screenshots-picture-in-picture.sh [DIR]
set -euo pipefail
cd "$(dirname "$0")/.."
out=$(realpath "${1:-docs/screenshots}")
screen=1920x1080
command -v openbox >/dev/null || { echo "openbox is missing (apt-get install openbox)" >&2; exit 2; }
command -v ffplay >/dev/null || { echo "ffplay is missing" >&2; exit 2; }
source scripts/screenshot-display.sh
fail() { echo "FAIL: $*" >&2; exit 1; }
# The window's picture on the display, as the X server has it (under a window manager's frame xdotool's place is off).
geometry() {
  local info; info=$(xwininfo -id "$window")
  echo "$(awk '/^  Width:/{w=$2} /^  Height:/{h=$2} /Absolute upper-left X:/{x=$4} /Absolute upper-left Y:/{y=$4} END{print w "x" h "+" x "+" y}' <<<"$info")"
}
above() { xprop -id "$window" _NET_WM_STATE | grep -q _NET_WM_STATE_ABOVE; }
wm_pid= other_pid=
trap 'for p in $other_pid $wm_pid; do kill "$p" 2>/dev/null || true; wait "$p" 2>/dev/null || true; done; cleanup' EXIT INT TERM

openbox --sm-disable >/dev/null 2>&1 & wm_pid=$!
sleep 1
ffplay -loglevel quiet -an -f lavfi -i "mandelbrot=size=1600x900:rate=10" -window_title "another program" -left 100 -top 60 & other_pid=$!
other=
for _ in $(seq 50); do other=$(xdotool search --onlyvisible --name "another program" 2>/dev/null | head -1) && [ -n "$other" ] && break; sleep 0.2; done
[ -n "$other" ] || fail "the other program opened no window"

start pip --pip 5
for _ in $(seq 150); do grep -q "first video frame" "$data/pip/console.log" && grep -q "picture-in-picture, above" "$data/pip/console.log" && break; sleep 0.2; done
grep -q "picture-in-picture, above" "$data/pip/console.log" || fail "the app never went small: $(tail -5 "$data/pip/console.log")"
sleep 2
g=$(geometry)
echo "small window: $g"
[ "$g" = "576x324+1320+732" ] || fail "the small window is $g, not 576x324 at the lower right"
above || fail "xprop shows no _NET_WM_STATE_ABOVE: $(xprop -id "$window" _NET_WM_STATE)"
echo "xprop: $(xprop -id "$window" _NET_WM_STATE)"
remembered() { grep -o '"WindowGeometry": *"[^"]*"' "$data/pip/prefs.json" | sed 's/.*: *"//; s/"$//' || true; }
echo "remembered while small: $(remembered)"
# The first start's window (1280x800 centred on the display) is the one the small window stands in for.
[ "$(remembered)" = "320,140,1280,800,0,0" ] || fail "the preferences remember $(remembered), not the full window"

# The other program comes to the front and takes the focus: the small window stays over it.
xdotool windowactivate --sync "$other" 2>/dev/null || xdotool windowraise "$other"
sleep 1
ffmpeg -loglevel error -y -f x11grab -draw_mouse 0 -video_size 1920x1080 -i "$DISPLAY+0,0" -frames:v 1 "$out/picture-in-picture-over-another-window.png"
echo "$out/picture-in-picture-over-another-window.png (1920x1080)"
# The small window's middle on the display is the app's picture, not the test picture's.
stack=$(xprop -root _NET_CLIENT_LIST_STACKING | tr -d ',' | awk '{print $NF}')
[ "$((stack))" = "$((window))" ] || fail "the window manager stacks $stack on top, not the small window $window"

# Dragged by its interior: a press held and moved.
xdotool mousemove 1608 894; sleep 0.3
xdotool mousedown 1
for i in $(seq 1 10); do xdotool mousemove $((1608 - 60 * i)) $((894 - 40 * i)); sleep 0.05; done
sleep 0.3
xdotool mouseup 1
sleep 1
g=$(geometry)
echo "dragged: $g"
[ "$g" = "576x324+720+332" ] || fail "the drag left the small window at $g, not 576x324+720+332"
grep -q "picture-in-picture left" "$data/pip/console.log" && fail "the drag's release left the small window"

# The pointer rests over it: its ⤢ button shows in the top right corner.
sleep 1
ffmpeg -loglevel error -y -f x11grab -draw_mouse 0 -video_size 576x324 -i "$DISPLAY+720,332" -frames:v 1 "$out/picture-in-picture-hovered.png"
echo "$out/picture-in-picture-hovered.png (576x324)"

# A double click on the picture: the full window back, no longer above the others.
xdotool mousemove 1008 494; sleep 0.3
xdotool click --repeat 2 --delay 80 1; sleep 2
g=$(geometry)
echo "back: $g"
extents=$(xprop -id "$window" _NET_FRAME_EXTENTS | sed 's/.*= //; s/,//g')
read -r frame_left _ frame_top _ <<<"$extents"
# The first start's window: its frame at 320,140 (the place remembered), its picture under the frame's title bar.
[ "$g" = "1280x800+$((320 + frame_left))+$((140 + frame_top))" ] || fail "the double click left the window at $g, not the 1280x800 window it replaced"
above && fail "the full window is still above the others"
echo "xprop: $(xprop -id "$window" _NET_WM_STATE)"
sleep 1
echo "remembered after: $(remembered)"
[ "$(remembered)" = "320,140,1280,800,0,0" ] || fail "after going back the preferences remember $(remembered)"
# The window's own picture (the shared grab goes by xdotool's place, which a window manager's frame throws off).
read -r WIDTH HEIGHT X Y <<<"$(tr 'x+' '  ' <<<"$g")"
ffmpeg -loglevel error -y -f x11grab -draw_mouse 0 -video_size "${WIDTH}x${HEIGHT}" -i "$DISPLAY+$X,$Y" -frames:v 1 "$out/picture-in-picture-back-to-full-window.png"
echo "$out/picture-in-picture-back-to-full-window.png (${WIDTH}x${HEIGHT})"
echo "picture-in-picture: as expected"
