# Shared by the screenshot scripts: a display of their own, the app started on it, and its window grabbed.
# Source it after setting $out (where the pictures go) and, optionally, $screen (the display's size) and
# $draw_mouse=1 (the pointer drawn in the pictures).
# Needs Xvfb, xdotool and ffmpeg (x11grab). Everything it starts is ended when the script exits, also on Ctrl+C.
app=src/Mivra.Desktop/bin/Release/net10.0/mivra.dll
[ -f "$app" ] || { echo "build first: dotnet build Mivra.slnx -c Release" >&2; exit 2; }
# A fresh machine has not got the tools the pictures are taken with: the developers' set-up installs them once.
for tool in Xvfb xdotool xwininfo openbox ffmpeg; do command -v "$tool" >/dev/null || { bash scripts/setup.sh --dev >&2 || exit 2; break; }; done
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
Xvfb -displayfd 3 -screen 0 "${screen:-2560x1440}x24" -nolisten tcp 3>"$data/display" >/dev/null 2>&1 & xvfb_pid=$!
for _ in $(seq 50); do [ -s "$data/display" ] && break; sleep 0.1; done
[ -s "$data/display" ] || { echo "Xvfb did not start" >&2; exit 1; }
export DISPLAY=:$(head -1 "$data/display")

start() { # data folder name, then the app's arguments
  mkdir -p "$data/$1"
  # The first-run help card already seen; $START_PREFS replaces the whole store when a script needs more.
  local seen='{"format":1,"ints":{"QAFirstTimeShow":0}}'
  echo "${START_PREFS:-$seen}" > "$data/$1/prefs.json"
  dotnet "$app" --data-dir "$data/$1" "${@:2}" > "$data/$1/console.log" 2>&1 & app_pid=$!
  window=
  for _ in $(seq 100); do window=$(xdotool search --onlyvisible --name Mivra 2>/dev/null | head -1) && [ -n "$window" ] && break; sleep 0.2; done
  [ -n "$window" ] || { echo "the app opened no window" >&2; exit 1; }
}
# The window's picture on the display. Its place is the X server's (xwininfo): under a window manager, which puts
# the window into a frame of its own, xdotool adds the frame's offset once more (a maximised window under openbox
# said y=38 for a picture at y=19), and a grab there missed the picture's top and ran off the display.
grab() {
  eval "$(xdotool getwindowgeometry --shell "$window")"
  if command -v xwininfo >/dev/null; then
    X=$(xwininfo -id "$window" | awk '/Absolute upper-left X/ {print $4}')
    Y=$(xwininfo -id "$window" | awk '/Absolute upper-left Y/ {print $4}')
  fi
  ffmpeg -loglevel error -y -f x11grab -draw_mouse "${draw_mouse:-0}" -video_size "${WIDTH}x${HEIGHT}" -i "$DISPLAY+$X,$Y" -frames:v 1 "$out/$1"
  echo "$out/$1 (${WIDTH}x${HEIGHT})"
}

