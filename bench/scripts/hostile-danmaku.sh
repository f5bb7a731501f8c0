#!/usr/bin/env bash
# The watching scene under hostile danmaku: the app watches room 5 of the stand-in (its HTTP hosts), while its
# danmaku come from the bench's hostile server (bench/Mivra.Bench --hostile-danmaku): one 100 KB chat every 5 s
# and 17 kinds of hostile field at 34 records a second. For SECONDS (after SETTLE) it reads the app's once-a-second
# frame-time lines (--fps-log) and its resident memory from /proc, and reports the median, lowest and 10th-percentile
# frame rate, the most quads drawn outside their clip in a second's report, the managed heap and resident memory at
# the start and end of the window with their peak and slope, and the load average before and after.
#
# Usage: bash bench/scripts/hostile-danmaku.sh [SECONDS=60] [SETTLE=8]
#   VIDEO=1       also play the room's stream (by default ffmpeg is hidden from the app: the danmaku alone)
#   RATE=34 BIG_EVERY=5   the hostile mix's records a second and the 100 KB chat's period in seconds
#   BASELINE=path/to/mivra.dll   run another build of the app instead (the hostile server is this tree's)
# The server, the app and its display are ended however the script ends, Ctrl+C included (bench/scripts/app-window.sh).
set -euo pipefail
cd "$(dirname "$0")/../.."
seconds=${1:-60}
settle=${2:-8}
[ -n "${MIVRA_DRAW_NO_BUILD:-}" ] || {
  dotnet build src/Mivra.Desktop -c Release --nologo -v q >/dev/null
  dotnet build bench/Mivra.Bench -c Release --nologo -v q >/dev/null
}
[ -z "${BASELINE:-}" ] || MIVRA_APP=$(realpath "$BASELINE")
. bench/scripts/app-window.sh

without_ffmpeg
start_bench_server --hostile-danmaku --rate "${RATE:-34}" --big-every "${BIG_EVERY:-5}"
head -1 "$WORK/platform.log"
printf '{"format":1,"ints":{"QAFirstTimeShow":0}}' > "$WORK/data/prefs.json"
WINDOW=1280x720 start_app --room 5

measure_window "$settle" "$seconds"
median=$(echo "$fps" | awk -v n="$n" 'NR == int((n + 1) / 2) {print}')
p10=$(echo "$fps" | awk -v n="$n" 'NR == int(n * 0.1) + 1 {print}')
lowest=$(echo "$fps" | head -1)
culled=$(grep -o '[0-9]* quads outside their clip' "$WORK/frames" | awk '$1 > m {m = $1} END {print m + 0}')
heap_first=$(heap_of "$(head -1 "$WORK/frames")")
heap_last=$(heap_of "$(tail -1 "$WORK/frames")")
read -r rss_first rss_last rss_peak slope < <(series_summary "$WORK/rss")
errors=$(grep -c '\[ERROR\]' "$WORK/app.out" || true)

echo "hostile danmaku, room 5 at 1280x720$([ -n "${VIDEO:-}" ] && echo ' with video' || echo ' without video'), ${seconds} s after ${settle} s:"
echo "  frames a second: median $median, 10th percentile $p10, lowest $lowest ($n reports)"
echo "  most quads outside their clip in one report: $culled"
echo "  managed heap: ${heap_first} MB at the start, ${heap_last} MB at the end"
echo "  resident: ${rss_first} MB at the start, ${rss_last} MB at the end, peak ${rss_peak} MB; slope over the second half ${slope} MB/min"
echo "  load average: $load_before before, $load_after after ($(nproc) cores)"
echo "  error lines in the app's log: $errors"
