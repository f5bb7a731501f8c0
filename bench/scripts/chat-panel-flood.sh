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
# Each process runs in a process group of its own, ended however the script ends, Ctrl+C included.
set -euo pipefail
cd "$(dirname "$0")/../.."
seconds=${1:-60}
settle=${2:-10}
[ -n "${MIVRA_DRAW_NO_BUILD:-}" ] || {
  dotnet build src/Mivra.Desktop -c Release --nologo -v q >/dev/null
  dotnet build bench/Mivra.Bench -c Release --nologo -v q >/dev/null
}
app=$(realpath src/Mivra.Desktop/bin/Release/net10.0/mivra.dll)
bench=$(realpath bench/Mivra.Bench/bin/Release/net10.0/Mivra.Bench.dll)
work=$(mktemp -d)
server= wrapper=
end_group() {
  [ -n "$1" ] || return 0
  kill -TERM -- "-$1" 2>/dev/null || return 0
  for _ in $(seq 1 25); do kill -0 -- "-$1" 2>/dev/null || return 0; sleep 0.2; done
  kill -KILL -- "-$1" 2>/dev/null || true
}
cleanup() { end_group "$wrapper"; end_group "$server"; rm -rf "$work"; }
trap cleanup EXIT
trap 'exit 130' INT TERM HUP

path=$PATH
if [ -z "${VIDEO:-}" ]; then
  # A PATH without ffmpeg: the watching scene without video, as draw-cpu.sh's "watching".
  mkdir -p "$work/bin"
  for f in /usr/local/bin/* /usr/bin/*; do
    case "$(basename "$f")" in ffmpeg|ffprobe) ;; *) [ -e "$work/bin/$(basename "$f")" ] || ln -s "$f" "$work/bin/" ;; esac
  done
  path=$work/bin
fi

d=$work/data; mkdir -p "$d"
printf '{"format":1,"ints":{"QAFirstTimeShow":0,"ChatPanelShown":%s}}' "${PANEL:-1}" > "$d/prefs.json"
setsid dotnet "$bench" --chat-flood --settings-file "$d/settings.json" --rate "${RATE:-2000}" >"$work/server.log" 2>&1 &
server=$!
for _ in $(seq 1 300); do [ -s "$d/settings.json" ] && break; sleep 0.1; done
[ -s "$d/settings.json" ] || { echo "the stand-in did not start" >&2; cat "$work/server.log" >&2; exit 1; }
head -1 "$work/server.log"

PATH=$path setsid xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$app" --data-dir "$d" --room 5 --window-size 1280x720 --fps-log \
  >"$d/out.log" 2>&1 &
wrapper=$!
pid=
for _ in $(seq 1 100); do
  for p in $(pgrep -f -- "--data-dir $d" || true); do [ "$(cat "/proc/$p/comm" 2>/dev/null)" = dotnet ] && pid=$p; done
  [ -n "$pid" ] && break; sleep 0.1
done
[ -n "$pid" ] || { echo "the app did not start" >&2; cat "$d/out.log" >&2; exit 1; }

sleep "$settle"
load_before=$(cut -d' ' -f1-3 /proc/loadavg)
before=$(grep -c 'frame times:' "$d/out.log" || true)
: > "$work/rss"
for _ in $(seq 1 "$seconds"); do
  kill -0 "$pid" 2>/dev/null || { echo "the app ended during the run" >&2; tail -20 "$d/out.log" >&2; exit 1; }
  awk '/^VmRSS:/ {print $2 / 1024}' "/proc/$pid/status" >> "$work/rss"
  sleep 1
done
load_after=$(cut -d' ' -f1-3 /proc/loadavg)
grep 'frame times:' "$d/out.log" | tail -n +"$((before + 1))" > "$work/frames"
end_group "$wrapper"; wrapper=

fps=$(sed -E 's/.*frame times: ([0-9.]+) fps.*/\1/' "$work/frames" | sort -n)
n=$(echo "$fps" | grep -c . || true)
[ "$n" -gt 0 ] || { echo "no frame-time lines in the window" >&2; tail -20 "$d/out.log" >&2; exit 1; }
mid() { awk -v n="$n" 'NR == int((n + 1) / 2) {print}'; }
median=$(echo "$fps" | mid)
lowest=$(echo "$fps" | head -1)
frame_median=$(sed -E 's/.*fps, median ([0-9.]+) ms.*/\1/' "$work/frames" | sort -n | mid)
p95s=$(sed -E 's/.*, p95 ([0-9.]+) ms.*/\1/' "$work/frames" | sort -n)
p95_median=$(echo "$p95s" | mid)
p95_worst=$(echo "$p95s" | tail -1)
p95_over=$(echo "$p95s" | awk '$1 > 16.7 * 1.5 {c++} END {print c + 0}')
step=$(sed -E 's/.*step median ([0-9.]+) ms.*/\1/' "$work/frames" | sort -n | mid)
# The main thread's own work a frame: the engine's step and handing the picture to OpenGL, at the 95th percentile.
work_p95=$(sed -E 's/.*step p95 ([0-9.]+) ms, draw p95 ([0-9.]+) ms.*/\1 \2/' "$work/frames" | awk '{print $1 + $2}' | sort -n)
work_p95_median=$(echo "$work_p95" | mid)
work_p95_worst=$(echo "$work_p95" | tail -1)
full_first=$(head -1 "$work/frames" | grep -o '[0-9]* MB after the last full' | grep -o '^[0-9]*')
full_last=$(tail -1 "$work/frames" | grep -o '[0-9]* MB after the last full' | grep -o '^[0-9]*')
heap_first=$(head -1 "$work/frames" | grep -o 'managed heap [0-9]*' | grep -o '[0-9]*$')
heap_last=$(tail -1 "$work/frames" | grep -o 'managed heap [0-9]*' | grep -o '[0-9]*$')
read -r rss_first rss_last rss_peak slope < <(awk '
  { y[NR] = $1; if ($1 > peak) peak = $1 }
  END {
    # Least-squares slope over the second half of the window, in MB a minute (a rise that continues shows here).
    h = int(NR / 2) + 1; m = NR - h + 1; sx = sy = sxx = sxy = 0
    for (i = h; i <= NR; i++) { sx += i; sy += y[i]; sxx += i * i; sxy += i * y[i] }
    s = (m > 1) ? (m * sxy - sx * sy) / (m * sxx - sx * sx) * 60 : 0
    printf "%.0f %.0f %.0f %.1f\n", y[1], y[NR], peak, s }' "$work/rss")
errors=$(grep -c '\[ERROR\]' "$d/out.log" || true)
received=$(grep -o 'danmaku reader: ready' "$d/out.log" | head -1)

echo "chat flood ${RATE:-2000} records/s, room 5 at 1280x720, panel $([ "${PANEL:-1}" = 0 ] && echo hidden || echo shown)$([ -n "${VIDEO:-}" ] && echo ', with video' || echo ', without video'), ${seconds} s after ${settle} s:"
echo "  frames a second: median $median, lowest $lowest ($n reports)"
echo "  frame time: median $frame_median ms; 95th percentile: median of the reports $p95_median ms, worst $p95_worst ms, $p95_over reports over 25 ms (the frame cap is 60 a second)"
echo "  main thread a frame (step p95 + draw p95): median of the reports $work_p95_median ms, worst $work_p95_worst ms; step median $step ms"
echo "  managed heap: ${heap_first} MB at the start, ${heap_last} MB at the end (after the last full collection: ${full_first} MB, ${full_last} MB)"
echo "  resident: ${rss_first} MB at the start, ${rss_last} MB at the end, peak ${rss_peak} MB; slope over the second half ${slope} MB/min"
echo "  load average: $load_before before, $load_after after ($(nproc) cores)"
echo "  error lines in the app's log: $errors${received:+; $received}"
