# Sourced by the benchmark scripts: runs a stand-in (the platform's, or one of the bench's servers) and the app (a
# Release build) under a virtual display of its own, and ends both and the display however the script ends, Ctrl+C
# included. After `start_app`, APID is the app's process id, WID its window, WORK/data its data folder and
# WORK/app.out what it printed (KEEP_LOG=FILE keeps the app's log there when the script ends).
#
#   start_platform [stand-in arguments...]        the stand-in platform (src/Mivra.Platform)
#   start_bench_server MODE [arguments...]        a server of bench/Mivra.Bench (--chat-flood, --hostile-danmaku, ...)
#   without_ffmpeg                                unless VIDEO is set, the app finds no ffmpeg (the danmaku alone)
#   start_app [app arguments...]                  WINDOW=WxH (540x960 by default); MIVRA_APP=path/to/mivra.dll another build
#   sample_rss SECONDS FILE                       the app's resident MB once a second, ends the script if the app ends
#   stop_app                                      ends the app (its log stays in WORK)
#   frame_lines_after N                           the app's once-a-second frame-time lines after the first N
#   measure_window SETTLE SECONDS                 waits SETTLE s, then samples SECONDS s and stops the app: load_before,
#                                                 load_after, WORK/frames (the window's frame-time lines), WORK/rss, and
#                                                 fps / n (the window's frame rates, lowest first, and their count)
#   series_summary FILE                           one value a line (MB): "first last peak slope", the slope over the second half in MB/min
#   heap_of LINE                                  the managed heap (MB) a frame-time line reports
ROOT=${MIVRA_ROOT:-$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)}
APP=${MIVRA_APP:-$ROOT/src/Mivra.Desktop/bin/Release/net10.0/mivra.dll}
PLATFORM=$ROOT/src/Mivra.Platform/bin/Release/net10.0/Mivra.Platform.dll
BENCH=$ROOT/bench/Mivra.Bench/bin/Release/net10.0/Mivra.Bench.dll
[ -f "$APP" ] || { echo "build first: $APP is missing" >&2; exit 2; }
# A fresh machine has not got the tools the benchmarks drive the app with: the developers' set-up installs them once.
command -v xdotool >/dev/null && command -v stress-ng >/dev/null || bash "$ROOT/scripts/setup.sh" --dev >&2 || exit 2
command -v xdotool >/dev/null || { echo "needs xdotool (bash scripts/setup.sh --dev)" >&2; exit 2; }

WORK=$(mktemp -d "/tmp/$(basename "$0" .sh).XXXXXX")
PPID_=; XPID=; APID=; APP_PATH=$PATH
EXTRA_PIDS= # other processes of the script's own (a load beside the app), ended with the rest
cleanup() {
  # Each step may fail (a process already gone) without stopping the rest, also in a script run with `set -e`.
  for p in $APID $PPID_ $XPID $EXTRA_PIDS; do kill "$p" 2>/dev/null || true; done
  for p in $APID $PPID_ $XPID $EXTRA_PIDS; do wait "$p" 2>/dev/null || true; done
  if [ -n "${KEEP_LOG:-}" ]; then cp "$WORK/data/mivra.log" "$KEEP_LOG" 2>/dev/null || true; fi
  rm -rf "$WORK"
}
trap cleanup EXIT
trap 'exit 130' INT TERM HUP

# A server that writes the client settings reaching it to --settings-file; they become the app's settings.json.
start_server() {
  [ -f "$1" ] || { echo "build first: $1 is missing" >&2; exit 2; }
  dotnet "$@" --settings-file "$WORK/settings.json" > "$WORK/platform.log" 2>&1 &
  PPID_=$!
  for _ in $(seq 100); do [ -s "$WORK/settings.json" ] && break; sleep 0.2; done
  [ -s "$WORK/settings.json" ] || { echo "the stand-in did not start" >&2; cat "$WORK/platform.log" >&2; exit 1; }
  mkdir -p "$WORK/data" && cp "$WORK/settings.json" "$WORK/data/settings.json"
}

start_platform() { start_server "$PLATFORM" "$@"; }

start_bench_server() { start_server "$BENCH" "$@"; }

without_ffmpeg() {
  [ -z "${VIDEO:-}" ] || return 0
  # A PATH without ffmpeg: the watching scene without video, as draw-cpu.sh's "watching".
  mkdir -p "$WORK/bin"
  for f in /usr/local/bin/* /usr/bin/*; do
    case "$(basename "$f")" in ffmpeg|ffprobe) ;; *) [ -e "$WORK/bin/$(basename "$f")" ] || ln -s "$f" "$WORK/bin/" ;; esac
  done
  APP_PATH=$WORK/bin
}

start_app() {
  for n in $(seq 200 299); do [ -e /tmp/.X11-unix/X$n ] || [ -e /tmp/.X$n-lock ] || { DISP=:$n; break; }; done
  Xvfb "$DISP" -screen 0 1280x1024x24 -nolisten tcp > /dev/null 2>&1 &
  XPID=$!
  sleep 1
  export DISPLAY=$DISP
  PATH=$APP_PATH dotnet "$APP" --data-dir "$WORK/data" --fps-log --window-size "${WINDOW:-540x960}" "$@" > "$WORK/app.out" 2>&1 &
  APID=$!
  WID=$(timeout 90 xdotool search --sync --onlyvisible --pid "$APID" 2>/dev/null | head -1)
  [ -n "$WID" ] || { echo "the app showed no window" >&2; tail "$WORK/app.out" >&2; exit 1; }
}

stop_app() {
  [ -n "$APID" ] || return 0
  kill "$APID" 2>/dev/null || true
  wait "$APID" 2>/dev/null || true
  APID=
}

sample_rss() {
  : > "$2"
  for _ in $(seq 1 "$1"); do
    kill -0 "$APID" 2>/dev/null || { echo "the app ended during the run" >&2; tail -20 "$WORK/app.out" >&2; exit 1; }
    awk '/^VmRSS:/ {print $2 / 1024}' "/proc/$APID/status" >> "$2" || true
    sleep 1
  done
}

frame_lines() { grep -c 'frame times:' "$WORK/app.out" || true; }
frame_lines_after() { grep 'frame times:' "$WORK/app.out" | tail -n +"$(($1 + 1))"; }

measure_window() {
  sleep "$1"
  load_before=$(cut -d' ' -f1-3 /proc/loadavg)
  local before; before=$(frame_lines)
  sample_rss "$2" "$WORK/rss"
  load_after=$(cut -d' ' -f1-3 /proc/loadavg)
  frame_lines_after "$before" > "$WORK/frames"
  stop_app
  fps=$(sed -E 's/.*frame times: ([0-9.]+) fps.*/\1/' "$WORK/frames" | sort -n)
  n=$(echo "$fps" | grep -c . || true)
  [ "$n" -gt 0 ] || { echo "no frame-time lines in the window" >&2; tail -20 "$WORK/app.out" >&2; exit 1; }
}

series_summary() {
  awk '
    { y[NR] = $1; if ($1 > peak) peak = $1 }
    END {
      # Least-squares slope over the second half of the window, in MB a minute (a rise that continues shows here).
      h = int(NR / 2) + 1; m = NR - h + 1; sx = sy = sxx = sxy = 0
      for (i = h; i <= NR; i++) { sx += i; sy += y[i]; sxx += i * i; sxy += i * y[i] }
      s = (m > 1) ? (m * sxy - sx * sy) / (m * sxx - sx * sx) * 60 : 0
      printf "%.0f %.0f %.0f %.1f\n", y[1], y[NR], peak, s }' "$1"
}

heap_of() { grep -o 'managed heap [0-9]*' <<< "$1" | grep -o '[0-9]*$'; }

rss() { awk '/^VmRSS|^VmHWM/ {printf "%s %d MB  ", $1, $2/1024}' /proc/"$APID"/status 2>/dev/null; }
last_memory() { grep -o 'memory: .*' "$WORK/data/mivra.log" | tail -1; }
