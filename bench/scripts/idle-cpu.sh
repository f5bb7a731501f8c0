#!/usr/bin/env bash
# Idle CPU of the app left alone, read from /proc, each app under its own virtual display at 1280x1024:
#   browsing    the browsing scene, nothing moving, no input (render throttling on)
#   unlimited   the same scene forced to draw every frame (--force-unlimited): what the throttling saves
#   watching    room 5's watching scene with every danmaku blocked (all levels), so none is on screen while the
#               room's messages still arrive and are handled; the statistics panel and the video's auto-play are
#               off, since both change the picture by design
#   unfocused   the browsing scene after the focus moved to another window (needs xdotool)
# For each: the share of one core summed over all the process's threads, and the main thread's share.
# BASELINE=path/to/mivra.dll measures another build too, side by side with this one over the same window of time
# (before/after figures from one run).
# Usage: bash bench/scripts/idle-cpu.sh [SECONDS=30] [SETTLE=12]
set -euo pipefail
cd "$(dirname "$0")/../.."
seconds=${1:-30}
settle=${2:-12}
dotnet build src/Mivra.Desktop -c Release --nologo -v q >/dev/null
app=$PWD/src/Mivra.Desktop/bin/Release/net10.0/mivra.dll
work=$(mktemp -d)
wrappers=()
trap 'for w in "${wrappers[@]}"; do kill "$w" 2>/dev/null || true; done; rm -rf "$work"' EXIT
have_xdotool=$(command -v xdotool >/dev/null && echo 1 || echo 0)

builds=("this=$app")
if [ -n "${BASELINE:-}" ]; then builds+=("baseline=$(realpath "$BASELINE")"); fi
cases=(browsing unlimited watching)
[ "$have_xdotool" = 1 ] && cases+=(unfocused)

# Starts one case; the first-run help card is answered beforehand so every window shows the same idle scene.
start() {
  local build=$1 dll=$2 case=$3 dir="$work/$1-$3" args=()
  mkdir -p "$dir"
  case $case in
    unlimited) args=(--force-unlimited) ;;
    watching) args=(--room 5) ;;
  esac
  if [ "$case" = watching ]; then
    printf '{"format":1,"ints":{"QAFirstTimeShow":0,"AnalysisOnOff":0,"DefaultPlayVideo":0},"strings":{"FilterLevels":"0 1 2 3 4 5 6 7 8 9"}}' > "$dir/prefs.json"
  else
    printf '{"format":1,"ints":{"QAFirstTimeShow":0}}' > "$dir/prefs.json"
  fi
  # The unfocused case gives the focus to the root window half-way through the settling time.
  xvfb-run -a -s "-screen 0 1280x1024x24" bash -c '
    dotnet "$0" --data-dir "$1" "${@:4}" >/dev/null 2>&1 &
    app=$!
    if [ "$2" = unfocused ]; then
      sleep $(( $3 / 2 ))
      xdotool windowfocus "$(xwininfo -root | awk "/Window id/ {print \$4}")"
    fi
    wait $app' "$dll" "$dir" "$case" "$settle" "${args[@]}" &
  wrappers+=($!)
}

pid_of() { pgrep -f -- "--data-dir $work/$1" | while read -r p; do [ "$(cat "/proc/$p/comm" 2>/dev/null)" = dotnet ] && echo "$p"; done | head -1; }
# Ticks of the whole process and of its main thread.
ticks() { awk '{print $14 + $15}' "/proc/$1/stat"; }
main_ticks() { awk '{print $14 + $15}' "/proc/$1/task/$1/stat"; }

hz=$(getconf CLK_TCK)
printf '%-10s %-9s %12s %12s\n' case build "all threads" "main thread"
# One case at a time (its builds side by side), so a case forced to draw every frame does not load the idle ones.
for c in "${cases[@]}"; do
  wrappers=()
  for b in "${builds[@]}"; do start "${b%%=*}" "${b#*=}" "$c"; done
  sleep "$settle"
  declare -A pid t0 m0
  for b in "${builds[@]}"; do
    k="${b%%=*}-$c"; pid[$k]=$(pid_of "$k")
    [ -n "${pid[$k]}" ] || { echo "the $k app did not start" >&2; exit 1; }
    t0[$k]=$(ticks "${pid[$k]}"); m0[$k]=$(main_ticks "${pid[$k]}")
  done
  sleep "$seconds"
  for b in "${builds[@]}"; do
    k="${b%%=*}-$c"; p=${pid[$k]}
    t=$(( $(ticks "$p") - t0[$k] )); m=$(( $(main_ticks "$p") - m0[$k] ))
    awk -v c="$c" -v b="${b%%=*}" -v t="$t" -v m="$m" -v s="$seconds" -v hz="$hz" 'BEGIN {
      printf "%-10s %-9s %11.2f%% %11.2f%%   (%d / %d ticks)\n", c, b, 100 * t / (s * hz), 100 * m / (s * hz), t, m }'
    eval "all_${b%%=*}_$c=$t"
  done
  for w in "${wrappers[@]}"; do kill "$w" 2>/dev/null || true; done
  for b in "${builds[@]}"; do kill "${pid[${b%%=*}-$c]}" 2>/dev/null || true; done
  wait 2>/dev/null || true
done
for b in "${builds[@]}"; do
  n=${b%%=*}; t=$(eval echo "\$all_${n}_browsing"); u=$(eval echo "\$all_${n}_unlimited")
  awk -v n="$n" -v t="$t" -v u="$u" 'BEGIN { printf "ratio browsing/unlimited (%s): %.3f\n", n, (u > 0 ? t / u : 0) }'
done
