#!/bin/bash
# Scrolls the categories screen's room lists under Xvfb against a stand-in of long categories and reports, pass by
# pass, the app's resident memory (now and peak), managed heap and live textures, then the same once the list is left
# for the home page, plus the frame rate while scrolling. Needs xdotool, Xvfb and a Release build (dotnet build Mivra.slnx -c Release).
#
#   bash bench/scripts/scroll-memory.sh [passes] [pages] [notches] [top|sub]
#
# passes: how often every page is visited (default 4); pages: pages visited per pass (default 8); notches: wheel
# notches down (and as many back up) per page (default 1800). "top" (default) visits the top-level pages (each a
# first-level category's directory list of 120 rooms); "sub" folds the header away on the first page and visits its
# sub-pages instead (the stand-in's first four second-level categories hold 1,440 to 1,490 live rooms each: 2400 notches
# reach the end).
# Other environment variables are passed to the app as they are; KEEP_LOG=FILE keeps the app's log there.
set -u
PASSES=${1:-4}; PAGES=${2:-8}; NOTCHES=${3:-1800}; MODE=${4:-top}
. "$(dirname "$0")/app-window.sh"
start_platform --extra-rooms 45000
start_app
sleep 4
xdotool mousemove --window "$WID" 270 580 click 1   # the first-run notice's 知道了
sleep 1
xdotool mousemove --window "$WID" 203 910 click 1   # 分类
sleep 4
if [ "$MODE" = sub ]; then
  # An upward drag on the list folds the header away: the arrow keys then roll the sub-pages.
  xdotool mousemove --window "$WID" 270 700 mousedown 1
  for y in $(seq 690 -15 400); do xdotool mousemove --window "$WID" 270 "$y"; sleep 0.02; done
  xdotool mouseup 1
  sleep 1
fi

echo "load: $(uptime)"
echo "start: $(rss) $(last_memory)"
MARK=$(wc -l < "$WORK/data/mivra.log")
for pass in $(seq "$PASSES"); do
  for page in $(seq "$PAGES"); do
    [ "$MODE" = sub ] && { xdotool key --window "$WID" Right; sleep 1; }
    xdotool mousemove --window "$WID" 270 600
    xdotool click --repeat "$NOTCHES" --delay 12 5   # down to the end, windows loading on the way
    xdotool click --repeat "$NOTCHES" --delay 4 4    # and back to the top
    sleep 1
    [ "$MODE" = top ] && { xdotool key --window "$WID" Right; sleep 1; }
  done
  # Back to the first page (or "Top") for the next pass.
  for _ in $(seq "$PAGES"); do xdotool key --window "$WID" Left; sleep 0.5; done
  kill -0 "$APID" 2>/dev/null || { echo "the app ended during pass $pass" >&2; tail "$WORK/app.out" >&2; exit 1; }
  echo "pass $pass: $(rss) $(last_memory)"
done
# Leaving the list for the home page: what the app holds once it has settled there.
LEFT=$(wc -l < "$WORK/data/mivra.log")
xdotool mousemove --window "$WID" 68 910 click 1   # 首页
sleep 8
echo "left the list: $(rss) $(last_memory)"
echo "load: $(uptime)"
# Frame rate over the scrolling: every once-a-second line from the first pass on until the list was left.
sed -n "$MARK,${LEFT}p" "$WORK/data/mivra.log" | grep -o 'frame times: [0-9.]* fps[^;]*' | awk '{print $3}' | sort -n |
  awk '{a[NR]=$1} END {if (NR) printf "fps while scrolling (%d one-second samples): median %s, 5th percentile %s, lowest %s\n", NR, a[int((NR+1)/2)], a[int(NR*0.05)+1], a[1]}'
sed -n "$MARK,${LEFT}p" "$WORK/data/mivra.log" | grep -o 'frame times: [^;]*' | tail -3
