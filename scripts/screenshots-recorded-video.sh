#!/usr/bin/env bash
# Records 15 s of room 5 with its picture and sound (danmu --record --record-video, the embedded stand-in), then
#   - replays it in the built app (Release) at 1280x720 on a display of its own: replay-with-picture.png, the
#     recorded picture under its danmaku with the replay bar;
#   - records 12 s more and kills danmu (and so its ffmpeg) part-way, and replays what was left 8 s in:
#     replay-cut-recording.png;
#   - exports the danmaku as ASS and lets ffmpeg's subtitles filter draw them over the recorded video 6 s in:
#     ass-over-recorded-video.png.
# Writes them into docs/screenshots/ (or DIR).
#   bash scripts/screenshots-recorded-video.sh [DIR]
# Needs Xvfb, xdotool, ffmpeg and ffprobe. Everything it starts is ended when it exits, also on Ctrl+C.
set -euo pipefail
cd "$(dirname "$0")/.."
out=$(realpath "${1:-docs/screenshots}")
app=src/Mivra.Desktop/bin/Release/net10.0/mivra.dll
danmu=src/Mivra.Danmu/bin/Release/net10.0/danmu.dll
[ -f "$app" ] && [ -f "$danmu" ] || { echo "build first: dotnet build Mivra.slnx -c Release" >&2; exit 2; }
for tool in Xvfb xdotool ffmpeg ffprobe; do command -v "$tool" >/dev/null || { echo "$tool is missing" >&2; exit 2; }; done

work=$(mktemp -d)
xvfb_pid= danmu_pid=
cleanup() {
  if [ -n "$danmu_pid" ]; then kill "$danmu_pid" 2>/dev/null || true; wait "$danmu_pid" 2>/dev/null || true; fi
  if [ -n "$xvfb_pid" ]; then kill "$xvfb_pid" 2>/dev/null || true; wait "$xvfb_pid" 2>/dev/null || true; fi
  rm -rf "$work"
}
trap cleanup EXIT INT TERM

echo "recording 15 s of room 5 with its picture"
dotnet "$danmu" --room 5 --seconds 15 --record "$work/R.jsonl.gz" --record-video "$work/R.mkv" >/dev/null
ffprobe -v error -show_entries stream=codec_name:format=duration -of compact "$work/R.mkv"

echo "recording again and killing danmu part-way"
dotnet "$danmu" --room 5 --seconds 60 --record "$work/C.jsonl.gz" --record-video "$work/C.mkv" >/dev/null 2>&1 & danmu_pid=$!
sleep 12
kill -9 "$danmu_pid"; wait "$danmu_pid" 2>/dev/null || true; danmu_pid=
ffprobe -v error -select_streams v:0 -show_entries packet=pts_time -of csv=p=0 "$work/C.mkv" | tail -1 | sed 's/^/the cut video plays to /'

Xvfb -displayfd 3 -screen 0 1280x720x24 -nolisten tcp 3>"$work/display" >/dev/null 2>&1 & xvfb_pid=$!
for _ in $(seq 50); do [ -s "$work/display" ] && break; sleep 0.1; done
[ -s "$work/display" ] || { echo "Xvfb did not start" >&2; exit 1; }
export DISPLAY=:$(head -1 "$work/display")

shot() { # recording, seconds in, file
  local data="$work/data-$3"
  mkdir -p "$data"
  echo '{"format":1,"ints":{"QAFirstTimeShow":0}}' > "$data/prefs.json" # the first-run help card already seen
  dotnet "$app" --data-dir "$data" --window-size 1280x720 --replay "$1" --screenshot "$out/$3" --screenshot-after "$2" >/dev/null 2>&1 & local pid=$!
  # The mouse keeps moving over the picture, so the replay bar and the top bar stay shown (they hide when it rests).
  local x=600
  while kill -0 "$pid" 2>/dev/null; do x=$((1240 - x)); xdotool mousemove "$x" 300 2>/dev/null || true; sleep 0.4; done
  wait "$pid" || true
  grep -E "replaying|first video frame|video .* cannot play" "$data/mivra.log" || true
}
shot "$work/R.jsonl.gz" 4 replay-with-picture.png
shot "$work/C.jsonl.gz" 8 replay-cut-recording.png

dotnet "$danmu" --export ass "$work/R.jsonl.gz" "$work/R.ass"
ffmpeg -v error -y -i "$work/R.mkv" -ss 6 -vf "subtitles=$work/R.ass" -frames:v 1 "$out/ass-over-recorded-video.png"
echo "wrote replay-with-picture.png, replay-cut-recording.png and ass-over-recorded-video.png into $out"
