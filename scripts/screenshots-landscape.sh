#!/usr/bin/env bash
# Retakes the screenshots of the browsing pages in the window's shapes: on a display of its own (2560x1440) it starts
# the built app (Release) with the embedded stand-in and takes
#   - the home page at 1280x800 (the first start's window), 1920x1080 and 1024x600 (a left rail) and 540x960 (the
#     bottom tab bar);
#   - at 1280x800 the categories page (a press on the rail's "分类") and the follows page;
#   - a 1280x800 window dragged to 540x960 while it runs (the rail becomes the bottom bar again).
# Writes browsing-*.png into docs/screenshots/ (or DIR).
#   bash scripts/screenshots-landscape.sh [DIR]
# Needs Xvfb, xdotool and ffmpeg (x11grab); see scripts/screenshot-display.sh.
set -euo pipefail
cd "$(dirname "$0")/.."
out=$(realpath "${1:-docs/screenshots}")
source scripts/screenshot-display.sh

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
