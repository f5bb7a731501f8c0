#!/usr/bin/env bash
# Idle CPU of the browsing scene: the app left alone, render throttling on, against the same scene forced to draw
# every frame (--force-unlimited). Both run side by side under one virtual display for the same window of time and
# their CPU ticks are read from /proc; the ratio is what counts (the machine's other load shifts both alike).
# Usage: bash bench/scripts/idle-cpu.sh [SECONDS=30] [SETTLE=8]
set -euo pipefail
cd "$(dirname "$0")/../.."
seconds=${1:-30}
settle=${2:-8}
dotnet build src/Mivra.Desktop -c Release --nologo -v q >/dev/null
app=src/Mivra.Desktop/bin/Release/net10.0/mivra.dll
work=$(mktemp -d)
trap 'kill $throttled $unlimited 2>/dev/null || true; rm -rf "$work"' EXIT

ticks() { awk '{print $14 + $15}' "/proc/$1/stat"; }

# The first-run help card is answered beforehand so both windows show the same idle browsing scene.
for d in t u; do mkdir -p "$work/$d"; printf '{"format":1,"ints":{"QAFirstTimeShow":0}}' > "$work/$d/prefs.json"; done
xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$app" --data-dir "$work/t" >/dev/null 2>&1 &
throttled_wrapper=$!
xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$app" --data-dir "$work/u" --force-unlimited >/dev/null 2>&1 &
unlimited_wrapper=$!
sleep "$settle"
throttled=$(pgrep -f -- "--data-dir $work/t" | while read -r p; do [ "$(cat /proc/$p/comm)" = dotnet ] && echo "$p"; done | head -1)
unlimited=$(pgrep -f -- "--data-dir $work/u" | while read -r p; do [ "$(cat /proc/$p/comm)" = dotnet ] && echo "$p"; done | head -1)
t0=$(ticks "$throttled"); u0=$(ticks "$unlimited")
sleep "$seconds"
t1=$(ticks "$throttled"); u1=$(ticks "$unlimited")
hz=$(getconf CLK_TCK)
awk -v t=$((t1 - t0)) -v u=$((u1 - u0)) -v s="$seconds" -v hz="$hz" 'BEGIN {
  printf "throttled: %d ticks (%.1f%% of one core)\n", t, 100 * t / (s * hz);
  printf "unlimited: %d ticks (%.1f%% of one core)\n", u, 100 * u / (s * hz);
  printf "ratio throttled/unlimited: %.3f\n", (u > 0 ? t / u : 0) }'
kill "$throttled_wrapper" "$unlimited_wrapper" 2>/dev/null || true
