#!/usr/bin/env bash
# Retakes the screenshots of the browsing pages in the window's shapes: on a display of its own (2560x1440) it starts
# the built app (Release) with the embedded stand-in and takes
#   - the home page at 1280x800 (the first start's window), 1920x1080 and 1024x600 (a left rail) and 540x960 (the
#     bottom tab bar);
#   - at 1280x800 the categories page (a press on the rail's "分类") and the follows page;
#   - a 1280x800 window dragged to 540x960 while it runs (the rail becomes the bottom bar again).
# Writes browsing-*.png into docs/screenshots/ (or DIR).
#   bash scripts/screenshots-landscape.sh [DIR]
# Needs Xvfb, xdotool and ffmpeg (x11grab). Everything it starts is ended when it exits, also on Ctrl+C.
set -euo pipefail
cd "$(dirname "$0")/.."
out=$(realpath "${1:-docs/screenshots}")
app=src/Mivra.Desktop/bin/Release/net10.0/mivra.dll
[ -f "$app" ] || { echo "build first: dotnet build Mivra.slnx -c Release" >&2; exit 2; }
for tool in Xvfb xdotool ffmpeg; do command -v "$tool" >/dev/null || { echo "$tool is missing" >&2; exit 2; }; done

data=$(mktemp -d)
xvfb_pid= app_pid=
stop_app() {
  if [ -n "$app_pid" ]; then kill "$app_pid" 2>/dev/null || true; wait "$app_pid" 2>/dev/null || true; app_pid=; fi
}
cleanup() {
  stop_app
  if [ -n "$xvfb_pid" ]; then kill "$xvfb_pid" 2>/dev/null || true; wait "$xvfb_pid" 2>/dev/null || true; fi
  rm -rf "$data"
}
trap cleanup EXIT INT TERM

# Xvfb picks a free display itself and writes its number to fd 3, so no other display is ever touched.
Xvfb -displayfd 3 -screen 0 2560x1440x24 -nolisten tcp 3>"$data/display" >/dev/null 2>&1 & xvfb_pid=$!
for _ in $(seq 50); do [ -s "$data/display" ] && break; sleep 0.1; done
[ -s "$data/display" ] || { echo "Xvfb did not start" >&2; exit 1; }
export DISPLAY=:$(head -1 "$data/display")

start() { # data folder name, then the app's arguments
  mkdir -p "$data/$1"
  echo '{"format":1,"ints":{"QAFirstTimeShow":0}}' > "$data/$1/prefs.json" # the first-run help card already seen
  dotnet "$app" --data-dir "$data/$1" "${@:2}" > "$data/$1/console.log" 2>&1 & app_pid=$!
  window=
  for _ in $(seq 100); do window=$(xdotool search --onlyvisible --name Mivra 2>/dev/null | head -1) && [ -n "$window" ] && break; sleep 0.2; done
  [ -n "$window" ] || { echo "the app opened no window" >&2; exit 1; }
}
# The window's area on the display (no window manager: what the window says is where it is).
grab() {
  eval "$(xdotool getwindowgeometry --shell "$window")"
  ffmpeg -loglevel error -y -f x11grab -draw_mouse 0 -video_size "${WIDTH}x${HEIGHT}" -i "$DISPLAY+$X,$Y" -frames:v 1 "$out/$1"
  echo "$out/$1 (${WIDTH}x${HEIGHT})"
}

for size in 1280x800 1920x1080 1024x600 540x960; do
  start "home-$size" --window-size "$size"
  sleep 7 # the stand-in, the feeds and their covers
  grab "browsing-home-$size.png"
  stop_app
done

start categories --window-size 1280x800
sleep 6
xdotool mousemove --window "$window" 70 187 click 1 # the rail's "分类"
sleep 3
grab browsing-categories-1280x800.png
stop_app

start follows --window-size 1280x800 --open follows
sleep 7
grab browsing-follows-1280x800.png
stop_app

start resized --window-size 1280x800
sleep 6
xdotool windowsize "$window" 540 960
sleep 3
grab browsing-resized-to-540x960.png
stop_app
