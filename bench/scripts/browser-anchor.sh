#!/usr/bin/env bash
# The web engine's side of the drawing benchmark: headless Chromium (software drawing, no GPU) shows
# bench/browser-anchor/danmaku.html, 1,000 text danmaku crossing a 1280x720 page in lanes, and this reads its frames
# per second from the page (its animation-frame count, written to the console every 500 ms) and its CPU from /proc
# over the same window, summed over every Chromium process (browser, renderer, GPU/compositor and helpers: all in
# one session of their own). CPU ms per frame = cores / fps.
#
# Two ways a web player moves danmaku are measured, one after the other: "dom" (an element per danmaku moved by a
# CSS transform each frame) and "canvas" (a 2D canvas redrawn each frame from each danmaku's picture). The cheaper
# of the two per frame is the anchor, printed last as "anchor MODE MS_PER_FRAME FPS".
#
# Usage: bash bench/scripts/browser-anchor.sh [SECONDS=10] [SETTLE=5] [MODE...]   (MODE: dom, canvas; default both)
#   N=1000 sets the danmaku count. Chromium runs in a process group of its own, ended however the script ends.
set -euo pipefail
cd "$(dirname "$0")/../.."
seconds=${1:-10}
settle=${2:-5}
shift $(( $# > 2 ? 2 : $# )) || true
modes=("$@")
[ ${#modes[@]} -gt 0 ] || modes=(dom canvas)
count=${N:-1000}
page=$(realpath bench/browser-anchor/danmaku.html)
browser=$(command -v chromium || command -v chromium-browser || true)
[ -n "$browser" ] || { echo "chromium is not installed (Debian package chromium)" >&2; exit 2; }
hz=$(getconf CLK_TCK)
work=$(mktemp -d)
group=
end_group() {
  kill -TERM -- "-$1" 2>/dev/null || return 0
  for _ in $(seq 1 25); do kill -0 -- "-$1" 2>/dev/null || return 0; sleep 0.2; done
  kill -KILL -- "-$1" 2>/dev/null || true
}
cleanup() { [ -z "$group" ] || end_group "$group"; rm -rf "$work"; }
trap cleanup EXIT
trap 'exit 130' INT TERM HUP

# utime + stime of every process of a session (the name field of a stat line may hold spaces: count from its ")").
session_ticks() {
  local sum=0 p t
  for p in $(ps -s "$1" -o pid= 2>/dev/null); do
    t=$(sed 's/^.*) //' "/proc/$p/stat" 2>/dev/null | awk '{print $12 + $13}' || true)
    sum=$((sum + ${t:-0}))
  done
  echo "$sum"
}
# The first "anchor-frames COUNT MS" line whose MS is at least $2: "COUNT MS".
frames_at() {
  for _ in $(seq 1 2400); do # two minutes at most
    local hit
    hit=$(grep -o '"anchor-frames [0-9]* [0-9.]*"' "$1" 2>/dev/null | tr -d '"' | awk -v ms="$2" '$3 >= ms {print $2, $3; exit}' || true)
    [ -z "$hit" ] || { echo "$hit"; return 0; }
    sleep 0.05
  done
  return 1
}

root=()
[ "$(id -u)" != 0 ] || root=(--no-sandbox)
printf '%-8s %6s %8s %8s %9s\n' mode count fps cores ms/frame
best=
for mode in "${modes[@]}"; do
  log=$work/$mode.log
  setsid "$browser" --headless=new "${root[@]}" --disable-gpu --disable-background-networking --disable-component-update \
    --disable-sync --no-first-run --no-default-browser-check --user-data-dir="$work/profile-$mode" --window-size=1280,720 \
    --enable-logging=stderr --v=0 "file://$page?mode=$mode&n=$count" >"$log" 2>&1 &
  group=$!
  read -r f0 p0 < <(frames_at "$log" $((settle * 1000))) || { echo "$mode: the page did not report frames" >&2; tail -5 "$log" >&2; exit 1; }
  t0=$(session_ticks "$group"); w0=$(date +%s.%N)
  read -r f1 p1 < <(frames_at "$log" "$(echo "$p0 + $seconds * 1000" | bc)") || { echo "$mode: the page stopped reporting" >&2; exit 1; }
  t1=$(session_ticks "$group"); w1=$(date +%s.%N)
  end_group "$group"; wait "$group" 2>/dev/null || true; group=
  line=$(awk -v f=$((f1 - f0)) -v ms="$(echo "$p1 - $p0" | bc)" -v t=$((t1 - t0)) -v secs="$(echo "$w1 - $w0" | bc)" -v hz="$hz" 'BEGIN {
    fps = 1000 * f / ms; cores = t / hz / secs; printf "%.1f %.2f %.1f", fps, cores, (fps > 0 ? 1000 * cores / fps : 0) }')
  read -r fps cores msf <<< "$line"
  printf '%-8s %6s %8s %8s %9s\n' "$mode" "$count" "$fps" "$cores" "$msf"
  if [ -z "$best" ] || awk -v a="$msf" -v b="$(echo "$best" | cut -d' ' -f2)" 'BEGIN {exit !(a < b)}'; then best="$mode $msf $fps"; fi
done
echo "anchor $best"
