#!/usr/bin/env bash
# Retakes the accounts screenshots the way a user makes them: on a display of its own it starts the built app
# (Release) with the embedded stand-in, types two seeded accounts into the platform's login page in Chromium,
# then opens the follows page. Writes sign-in.png, accounts.png and follows.png into docs/screenshots/ (or DIR).
#   bash scripts/screenshots-accounts.sh [DIR]
# Needs Xvfb, xdotool and ffmpeg (x11grab). Everything it starts is ended when it exits, also on Ctrl+C.
set -euo pipefail
cd "$(dirname "$0")/.."
out=$(realpath "${1:-docs/screenshots}")
for tool in Xvfb xdotool ffmpeg; do command -v "$tool" >/dev/null || { echo "$tool is missing" >&2; exit 2; }; done
source scripts/app-on-xvfb.sh
start_app_on_xvfb 1000x1100 --open sign-in
sleep 12 # the app, the stand-in and the browser start; the login page opens over the app

# Without a window manager the app's 540x960 window stands centred: (230, 70); its login page 96 px lower.
x=230 y=70
grab() { ffmpeg -loglevel error -y -f x11grab -video_size 540x960 -i "$display+$x,$y" -frames:v 1 "$out/$1"; }
at() { xdotool mousemove $((x + $1)) $((y + $2)) "${@:3}"; }
sign_in() {
  at 270 242 click 1; sleep 0.5; xdotool type --delay 60 "$1"
  at 270 315 click 1; sleep 0.3; xdotool type --delay 60 "$2"; sleep 0.3
}

sign_in viewer_one 'Passw0rd!'
at 270 630
grab sign-in.png
xdotool key Return
sleep 8
at 270 300 click 1 # the accounts list's second slot: 登录账号 2
sleep 6
sign_in latin_fan 's3cret-fan'
xdotool key Return
at 270 680
sleep 8
grab accounts.png
at 480 32 click 1   # 关闭
sleep 1
at 337 910 click 1  # 关注
sleep 8
at 270 980
sleep 1
grab follows.png
echo "written: $out/sign-in.png $out/accounts.png $out/follows.png"
