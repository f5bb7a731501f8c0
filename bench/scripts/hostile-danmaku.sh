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
# Each process runs in a process group of its own, ended however the script ends, Ctrl+C included.
set -euo pipefail
cd "$(dirname "$0")/../.."
seconds=${1:-60}
settle=${2:-8}
[ -n "${MIVRA_DRAW_NO_BUILD:-}" ] || {
  dotnet build src/Mivra.Desktop -c Release --nologo -v q >/dev/null
  dotnet build bench/Mivra.Bench -c Release --nologo -v q >/dev/null
}
app=$(realpath "${BASELINE:-src/Mivra.Desktop/bin/Release/net10.0/mivra.dll}")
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
printf '{"format":1,"ints":{"QAFirstTimeShow":0}}' > "$d/prefs.json"
setsid dotnet "$bench" --hostile-danmaku --settings-file "$d/settings.json" --rate "${RATE:-34}" --big-every "${BIG_EVERY:-5}" \
  >"$work/server.log" 2>&1 &
server=$!
for _ in $(seq 1 300); do [ -s "$d/settings.json" ] && break; sleep 0.1; done
[ -s "$d/settings.json" ] || { echo "the hostile server did not start" >&2; cat "$work/server.log" >&2; exit 1; }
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
median=$(echo "$fps" | awk -v n="$n" 'NR == int((n + 1) / 2) {print}')
p10=$(echo "$fps" | awk -v n="$n" 'NR == int(n * 0.1) + 1 {print}')
lowest=$(echo "$fps" | head -1)
culled=$(grep -o '[0-9]* quads outside their clip' "$work/frames" | awk '$1 > m {m = $1} END {print m + 0}')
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

echo "hostile danmaku, room 5 at 1280x720$([ -n "${VIDEO:-}" ] && echo ' with video' || echo ' without video'), ${seconds} s after ${settle} s:"
echo "  frames a second: median $median, 10th percentile $p10, lowest $lowest ($n reports)"
echo "  most quads outside their clip in one report: $culled"
echo "  managed heap: ${heap_first} MB at the start, ${heap_last} MB at the end"
echo "  resident: ${rss_first} MB at the start, ${rss_last} MB at the end, peak ${rss_peak} MB; slope over the second half ${slope} MB/min"
echo "  load average: $load_before before, $load_after after ($(nproc) cores)"
echo "  error lines in the app's log: $errors"
