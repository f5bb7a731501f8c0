#!/usr/bin/env bash
# Checks that pages nobody sees map no window: on a display of its own it starts the built app (Release) with the
# embedded stand-in, signs a seeded account in on the platform's login page (a Chromium window), waits for the
# hidden message page to deliver the friends, then lists every mapped top-level window (xwininfo, xprop) and takes
# a screenshot of the whole screen. Exits 1 when a Chromium window is still mapped after the sign-in.
#   bash scripts/check-hidden-pages.sh [PNG]
# Needs Xvfb, xdotool, x11-utils (xwininfo, xprop) and ffmpeg (x11grab). Everything it starts ends when it exits.
set -euo pipefail
cd "$(dirname "$0")/.."
png=$(realpath -m "${1:-docs/screenshots/signed-in-no-hidden-window.png}")
for tool in Xvfb xdotool xwininfo xprop ffmpeg; do command -v "$tool" >/dev/null || { echo "$tool is missing" >&2; exit 2; }; done
source scripts/app-on-xvfb.sh
start_app_on_xvfb 1000x1100 --window-size 540x960 --open sign-in
sleep 12 # the app, the stand-in and the browser start; the login page opens over the app

# Every mapped top-level window: id, place, size, name, class.
windows() {
  for w in $(xwininfo -root -children | awk '/^ +0x/ {print $1}'); do
    info=$(xwininfo -id "$w")
    [ "$(echo "$info" | awk -F': ' '/Map State/ {print $2}')" = IsViewable ] || continue
    place=$(echo "$info" | awk -F': *' '/Absolute upper-left X/ {x=$2} /Absolute upper-left Y/ {y=$2} /Width/ {w=$2} /Height/ {h=$2} END {printf "(%s, %s) %sx%s", x, y, w, h}')
    echo "$w $place $(xprop -id "$w" WM_NAME WM_CLASS 2>/dev/null | tr '\n' ' ')"
  done
}
echo "mapped windows with the login page open:"; windows | sed 's/^/  /'

# The app opens landscape; --window-size gives it the 540x960 window the clicks below are written for. Without a
# window manager it stands centred: (230, 70); its login page 96 px lower.
x=230 y=70
at() { xdotool mousemove $((x + $1)) $((y + $2)) "${@:3}"; }
at 270 242 click 1; sleep 0.5; xdotool type --delay 60 viewer_one
at 270 315 click 1; sleep 0.3; xdotool type --delay 60 'Passw0rd!'; sleep 0.3
xdotool key Return
for _ in $(seq 60); do grep -q "friends of" "$data/mivra.log" 2>/dev/null && break; sleep 0.5; done
grep -q "friends of" "$data/mivra.log" || { echo "the friends were never fetched" >&2; exit 1; }
sleep 1
after=$(windows)
echo "mapped windows after the sign-in (the message page has been read, hidden):"; echo "$after" | sed 's/^/  /'
ffmpeg -loglevel error -y -f x11grab -video_size 1000x1100 -i "$display" -frames:v 1 "$png"
echo "screenshot: $png"
if echo "$after" | grep -q '"Chromium"'; then echo "FAIL: a browser window is still mapped" >&2; exit 1; fi
echo "ok: only the app's window is mapped"
