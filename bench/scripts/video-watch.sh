#!/usr/bin/env bash
# What watching a live room costs, measured on the app itself under a virtual display at 1280x720 against the
# embedded stand-in (its 1280x720 30 fps test stream over loopback):
#   join       room 5 opened at start: how long after entering the room the first video frame and the first
#              danmaku were on screen (the app's own log lines), and the main thread's upload time per picture
#              (the --fps-log video line, every 10 s)
#   danmaku    room 5 with 200 danmaku flying over the video (--bench-danmaku 200): frames per second with every
#              item baked, and the upload times meanwhile
#   memory     room 5 watched for MINUTES minutes (default 10): the app's resident memory (VmRSS, the ffmpeg
#              children not counted) at 1 minute and at the end, and the children's CPU beside the app's
# Each line also shows the load average seen when it was measured: the machine may be shared.
# Usage: bash bench/scripts/video-watch.sh [CASE...]   (default: join danmaku; MINUTES=10 for memory;
#        MIVRA_APP=path/to/mivra.dll measures another build, MIVRA_VIDEO_NO_BUILD=1 skips the build)
set -euo pipefail
cd "$(dirname "$0")/../.."
cases=("$@")
[ ${#cases[@]} -gt 0 ] || cases=(join danmaku)
minutes=${MINUTES:-10}
[ -n "${MIVRA_VIDEO_NO_BUILD:-}" ] || dotnet build src/Mivra.Desktop -c Release --nologo -v q >/dev/null
app=$(realpath "${MIVRA_APP:-src/Mivra.Desktop/bin/Release/net10.0/mivra.dll}")
work=$(mktemp -d)
wrapper=
pid=
cleanup() {
  [ -z "$pid" ] || kill "$pid" 2>/dev/null || true
  [ -z "$wrapper" ] || { kill "$wrapper" 2>/dev/null || true; wait "$wrapper" 2>/dev/null || true; }
  rm -rf "$work"
}
trap cleanup EXIT
trap 'exit 130' INT TERM
# Sleeps in the background, so an interrupt ends the run at once instead of after the sleep.
nap() { sleep "$1" & wait $!; }
hz=$(getconf CLK_TCK)

load() { cut -d' ' -f1-3 /proc/loadavg; }
rss_mb() { awk '/^VmRSS:/ {printf "%.1f", $2 / 1024}' "/proc/$1/status" 2>/dev/null || echo "?"; }
stat_ticks() { sed 's/^.*) //' "$1" 2>/dev/null | awk '{print $12 + $13}' || echo 0; }
# CPU ticks of the app's ffmpeg children (the decoder); the stand-in's encoders are children too, named alike,
# so both are summed: "ffmpeg children" is everything ffmpeg does for the room, decoding and making the stream.
child_ticks() {
  local sum=0 c
  for c in $(pgrep -P "$1" ffmpeg || true); do sum=$((sum + $(stat_ticks "/proc/$c/stat"))); done
  echo "$sum"
}
find_app() {
  local p
  for _ in $(seq 1 100); do
    for p in $(pgrep -f -- "--data-dir $1" || true); do
      [ "$(cat "/proc/$p/comm" 2>/dev/null)" = dotnet ] && { echo "$p"; return; }
    done
    sleep 0.1
  done
}
wait_for_line() { # file pattern timeout
  for _ in $(seq 1 $(($3 * 10))); do grep -q -- "$2" "$1" 2>/dev/null && return 0; sleep 0.1; done
  return 1
}
start_app() { # dir args...
  local d=$1; shift
  mkdir -p "$d"
  printf '{"format":1,"ints":{"QAFirstTimeShow":0}}' > "$d/prefs.json"
  xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$app" --data-dir "$d" "$@" >"$d/out.log" 2>&1 &
  wrapper=$!
  pid=$(find_app "$d")
  [ -n "$pid" ] || { echo "the app did not start" >&2; cat "$d/out.log" >&2; exit 1; }
}
stop_app() {
  kill "$pid" 2>/dev/null || true
  wait "$wrapper" 2>/dev/null || true
  pid=; wrapper=
}
uploads() { # the video lines of a log, one per 10 s
  grep -o 'video: .*' "$1" | sed -E 's/video: ([0-9]+) pictures in 10 s; upload median ([0-9.]+) ms, p95 ([0-9.]+) ms.*/\1 pictures, upload median \2 ms, p95 \3 ms/'
}

for c in "${cases[@]}"; do
  d="$work/$c"
  case $c in
    join)
      start_app "$d" --room 5 --fps-log
      wait_for_line "$d/out.log" "first video frame" 30 || { echo "join: no video frame" >&2; tail -5 "$d/out.log" >&2; exit 1; }
      wait_for_line "$d/out.log" "first danmaku on screen" 30 || true
      wait_for_line "$d/out.log" "video: " 30 || true
      nap 10.5
      l=$(load)
      echo "join (load $l): $(grep -o 'stream address answered .*' "$d/out.log" | head -1)"
      echo "join (load $l): $(grep -o 'first video frame .*' "$d/out.log" | head -1)"
      echo "join (load $l): $(grep -o 'first danmaku on screen .*' "$d/out.log" | head -1)"
      uploads "$d/out.log" | sed "s/^/join (load $l): /"
      stop_app
      ;;
    danmaku)
      start_app "$d" --room 5 --bench-danmaku 200 --fps-log
      wait_for_line "$d/out.log" "bench-danmaku baked:" 200 || { echo "danmaku: no result" >&2; tail -5 "$d/out.log" >&2; exit 1; }
      l=$(load)
      grep -q "first video frame" "$d/out.log" || echo "danmaku: no video frame (the figure is without video)" >&2
      echo "danmaku (load $l): $(grep -o 'bench-danmaku baked: .*' "$d/out.log" | head -1)"
      uploads "$d/out.log" | sed "s/^/danmaku (load $l): /"
      stop_app
      ;;
    memory)
      start_app "$d" --room 5 --fps-log
      wait_for_line "$d/out.log" "first video frame" 30 || { echo "memory: no video frame" >&2; exit 1; }
      started=$(date +%s)
      nap 60
      echo "memory (load $(load)): 1 min: $(rss_mb "$pid") MB resident"
      a0=$(stat_ticks "/proc/$pid/stat"); f0=$(child_ticks "$pid"); t0=$(date +%s.%N)
      while [ $(( $(date +%s) - started )) -lt $((minutes * 60)) ]; do
        nap 60
        echo "memory (load $(load)): $(( ($(date +%s) - started + 30) / 60 )) min: $(rss_mb "$pid") MB resident"
      done
      a1=$(stat_ticks "/proc/$pid/stat"); f1=$(child_ticks "$pid"); t1=$(date +%s.%N)
      awk -v a=$((a1 - a0)) -v f=$((f1 - f0)) -v s="$(echo "$t1 - $t0" | bc)" -v hz="$hz" 'BEGIN {
        printf "memory: CPU from minute 1 on: app %.2f cores, its ffmpeg children %.2f cores\n", a / hz / s, f / hz / s }'
      echo "memory: $(grep -c 'first video frame' "$d/out.log") video start(s), $(grep -c 'video player error' "$d/out.log") player error(s) in the run"
      uploads "$d/out.log" | tail -3 | sed "s/^/memory (last 30 s): /"
      stop_app
      ;;
    *) echo "unknown case $c (join, danmaku, memory)" >&2; exit 2 ;;
  esac
done
