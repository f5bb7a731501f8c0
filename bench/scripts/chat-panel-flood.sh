#!/usr/bin/env bash
# The chat panel under a flood: the app watches room 5 of the stand-in, whose danmaku server sends it the room's
# seeded traffic (chats, gifts, entries, level-ups, mutes) at RATE records a second (2,000 by default), with the
# danmaku overlay on and the chat panel shown beside the picture at 1280x720. The panel's ring (5,000 lines) is full
# within seconds. For SECONDS (after SETTLE) it reads the app's once-a-second frame-time lines (--fps-log) and its
# resident memory from /proc, and reports the frame rate, the frame time's median and 95th percentile over the
# window (the reports' own, their median and worst), the engine step's median, the managed heap and resident memory
# at the start and end with their peak and slope, and the load average before and after.
#
# Usage: bash bench/scripts/chat-panel-flood.sh [SECONDS=60] [SETTLE=10]
#   RATE=2000     records a second to the reader
#   VIDEO=1       also play the room's stream (by default ffmpeg is hidden from the app: the danmaku and the panel alone)
#   PANEL=0       the same with the chat panel hidden (a baseline)
#   STRESS=8      a loaded machine: stress-ng --cpu 8 runs beside the app from the start of the settling to the end
#   MIVRA_APP=path/to/mivra.dll   measure another build of the app (the stand-in is this tree's)
# The stand-in, the app and its display are ended however the script ends, Ctrl+C included (bench/scripts/app-window.sh).
set -euo pipefail
cd "$(dirname "$0")/../.."
seconds=${1:-60}
settle=${2:-10}
[ -n "${MIVRA_DRAW_NO_BUILD:-}" ] || {
  dotnet build src/Mivra.Desktop -c Release --nologo -v q >/dev/null
  dotnet build bench/Mivra.Bench -c Release --nologo -v q >/dev/null
}
. bench/scripts/app-window.sh

without_ffmpeg
start_bench_server --chat-flood --rate "${RATE:-2000}"
head -1 "$WORK/platform.log"
printf '{"format":1,"ints":{"QAFirstTimeShow":0,"ChatPanelShown":%s}}' "${PANEL:-1}" > "$WORK/data/prefs.json"
WINDOW=1280x720 start_app --room 5
if [ -n "${STRESS:-}" ]; then
  stress-ng --cpu "$STRESS" --timeout "$((settle + seconds + 5))s" > /dev/null 2>&1 &
  EXTRA_PIDS=$!
fi

measure_window "$settle" "$seconds"
mid() { awk -v n="$n" 'NR == int((n + 1) / 2) {print}'; }
median=$(echo "$fps" | mid)
lowest=$(echo "$fps" | head -1)
frame_median=$(sed -E 's/.*fps, median ([0-9.]+) ms.*/\1/' "$WORK/frames" | sort -n | mid)
p95s=$(sed -E 's/.*frame times: [0-9.]+ fps, median [0-9.]+ ms, p95 ([0-9.]+) ms.*/\1/' "$WORK/frames" | sort -n)
p95_median=$(echo "$p95s" | mid)
p95_worst=$(echo "$p95s" | tail -1)
p95_over=$(echo "$p95s" | awk '$1 > 16.7 * 1.5 {c++} END {print c + 0}')
step=$(sed -E 's/.*step median ([0-9.]+) ms.*/\1/' "$WORK/frames" | sort -n | mid)
# The main thread's own work a frame: the engine's step and handing the picture to OpenGL, at the 95th percentile.
work_p95=$(sed -E 's/.*step p95 ([0-9.]+) ms, draw p95 ([0-9.]+) ms.*/\1 \2/' "$WORK/frames" | awk '{print $1 + $2}' | sort -n)
work_p95_median=$(echo "$work_p95" | mid)
work_p95_worst=$(echo "$work_p95" | tail -1)
allocated=$({ grep -o 'main thread allocates [0-9]* B' "$WORK/frames" || true; } | grep -o '[0-9]*' | sort -n | mid)
full_first=$(head -1 "$WORK/frames" | grep -o '[0-9]* MB after the last full' | grep -o '^[0-9]*')
full_last=$(tail -1 "$WORK/frames" | grep -o '[0-9]* MB after the last full' | grep -o '^[0-9]*')
# What live objects fill of it, a line a second: its rise over the window is what the app holds on to.
# (A build that does not report it, as one measured with MIVRA_APP, leaves the figures out.)
{ grep -o '[0-9]* MB of it in use' "$WORK/frames" || true; } | grep -o '^[0-9]*' > "$WORK/live" || true
live=
if [ -s "$WORK/live" ]; then
  read -r live_first live_last _ live_slope < <(series_summary "$WORK/live")
  live="; in use after it: ${live_first} MB, ${live_last} MB, slope over the second half ${live_slope} MB/min"
fi
heap_first=$(heap_of "$(head -1 "$WORK/frames")")
heap_last=$(heap_of "$(tail -1 "$WORK/frames")")
read -r rss_first rss_last rss_peak slope < <(series_summary "$WORK/rss")
errors=$(grep -c '\[ERROR\]' "$WORK/app.out" || true)
received=$(grep -o 'danmaku reader: ready' "$WORK/app.out" | head -1)

echo "chat flood ${RATE:-2000} records/s, room 5 at 1280x720, panel $([ "${PANEL:-1}" = 0 ] && echo hidden || echo shown)$([ -n "${VIDEO:-}" ] && echo ', with video' || echo ', without video')${STRESS:+, beside stress-ng --cpu $STRESS}, ${seconds} s after ${settle} s:"
echo "  frames a second: median $median, lowest $lowest ($n reports)"
echo "  frame time: median $frame_median ms; 95th percentile: median of the reports $p95_median ms, worst $p95_worst ms, $p95_over reports over 25 ms (the frame cap is 60 a second)"
echo "  main thread a frame (step p95 + draw p95): median of the reports $work_p95_median ms, worst $work_p95_worst ms; step median $step ms; it allocates ${allocated:-?} B a frame (median)"
echo "  managed heap: ${heap_first} MB at the start, ${heap_last} MB at the end (after the last full collection: ${full_first} MB, ${full_last} MB$live)"
echo "  resident: ${rss_first} MB at the start, ${rss_last} MB at the end, peak ${rss_peak} MB; slope over the second half ${slope} MB/min"
echo "  load average: $load_before before, $load_after after ($(nproc) cores)"
echo "  error lines in the app's log: $errors${received:+; $received}"
