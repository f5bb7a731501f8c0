#!/usr/bin/env bash
# Idle CPU of the app left alone, read from /proc, each app under its own virtual display at 1280x1024:
#   browsing    the browsing scene, no input (render throttling on); its slide strip moves every 4 s by design
#   still       the browsing scene with the follows page open over it: nothing on screen moves
#   unlimited   the browsing scene forced to draw every frame (--force-unlimited): what the throttling saves
#   watching    room 5's watching scene with every danmaku blocked (all levels), so none is on screen while the
#               room's messages still arrive and are handled; the statistics panel and the video's auto-play are
#               off, since both change the picture by design
#   paused      room 5's watching scene as in watching, but its video plays first and is paused with the space key
#               (xdotool) half-way through the settling time: the last picture stays, the decoder is gone
#   unfocused   the browsing scene after the focus moved to another window with xdotool (a real focus change
#               through the X server; the app's frame log then shows its frame rate)
# For each: the share of one core summed over all the app's threads, the main thread's share, how often the main
# thread and all the app's threads woke up (voluntary context switches per second; a thread that ended within the
# window is not counted) and, with the stand-in platform in a process of its own, the stand-in's share over the same
# window of time.
#
# STANDIN=inside   the app starts its own stand-in platform in its process (as on a fresh machine)
# STANDIN=outside  one stand-in platform runs as a separate process for all cases, reached through settings.json,
#                  so the app's own figures are not mixed with the stand-in's (it serves every app of the case)
# STANDIN=both     (default) every case both ways
# BASELINE=path/to/mivra.dll measures another build too, side by side with this one over the same window of time.
# CASES="browsing watching" runs only those cases.
# Usage: bash bench/scripts/idle-cpu.sh [SECONDS=30] [SETTLE=12]
# Everything it starts runs in process groups of its own, which are ended however the script ends (Ctrl+C too).
set -euo pipefail
cd "$(dirname "$0")/../.."
seconds=${1:-30}
settle=${2:-12}
standin=${STANDIN:-both}
case $standin in inside) modes=(inside) ;; outside) modes=(outside) ;; both) modes=(inside outside) ;;
  *) echo "STANDIN must be inside, outside or both" >&2; exit 2 ;; esac
dotnet build src/Mivra.Desktop -c Release --nologo -v q >/dev/null
[ "$standin" = inside ] || dotnet build src/Mivra.Platform -c Release --nologo -v q >/dev/null
app=$PWD/src/Mivra.Desktop/bin/Release/net10.0/mivra.dll
platform=$PWD/src/Mivra.Platform/bin/Release/net10.0/Mivra.Platform.dll
work=$(mktemp -d)
groups=() # process groups started (each one's leader pid)
end_groups() {
  local g
  for g in "$@"; do kill -TERM -- "-$g" 2>/dev/null || true; done
  for _ in 1 2 3 4 5 6 7 8 9 10; do
    local alive=0
    for g in "$@"; do kill -0 -- "-$g" 2>/dev/null && alive=1; done
    [ $alive = 0 ] && return 0
    sleep 0.2
  done
  for g in "$@"; do kill -KILL -- "-$g" 2>/dev/null || true; done
}
cleanup() { [ ${#groups[@]} = 0 ] || end_groups "${groups[@]}"; rm -rf "$work"; }
trap cleanup EXIT
trap 'exit 130' INT TERM HUP
have_xdotool=$(command -v xdotool >/dev/null && echo 1 || echo 0)

builds=("this=$app")
if [ -n "${BASELINE:-}" ]; then builds+=("baseline=$(realpath "$BASELINE")"); fi
if [ -n "${CASES:-}" ]; then read -r -a cases <<< "$CASES"; else
  cases=(browsing still unlimited watching)
  [ "$have_xdotool" = 1 ] && cases+=(paused unfocused)
fi

# The stand-in on its own (ephemeral loopback ports); its settings file points an app at it.
standin_pid=
start_standin() {
  setsid dotnet "$platform" --http 127.0.0.1:0 --danmaku 127.0.0.1:0 --settings-file "$work/standin.json" >"$work/standin.out" 2>&1 &
  standin_pid=$!
  groups+=("$standin_pid")
  for _ in $(seq 1 300); do grep -q "Client settings written" "$work/standin.out" 2>/dev/null && return 0; sleep 0.1; done
  echo "the stand-in platform did not start:" >&2; cat "$work/standin.out" >&2; exit 1
}

# Starts one app; the first-run help card is answered beforehand so every window shows the same idle scene.
start() {
  local build=$1 dll=$2 case=$3 mode=$4 dir="$work/$1-$3-$4" args=()
  mkdir -p "$dir"
  case $case in
    unlimited) args=(--force-unlimited) ;;
    still) args=(--open follows) ;;
    watching|paused) args=(--room 5) ;;
    unfocused) args=(--fps-log) ;;
  esac
  if [ "$case" = watching ]; then
    printf '{"format":1,"ints":{"QAFirstTimeShow":0,"AnalysisOnOff":0,"DefaultPlayVideo":0},"strings":{"FilterLevels":"0 1 2 3 4 5 6 7 8 9"}}' > "$dir/prefs.json"
  elif [ "$case" = paused ]; then
    printf '{"format":1,"ints":{"QAFirstTimeShow":0,"AnalysisOnOff":0},"strings":{"FilterLevels":"0 1 2 3 4 5 6 7 8 9"}}' > "$dir/prefs.json"
  else
    printf '{"format":1,"ints":{"QAFirstTimeShow":0}}' > "$dir/prefs.json"
  fi
  [ "$mode" = inside ] || install -m 600 "$work/standin.json" "$dir/settings.json"
  # The unfocused case gives the focus to the root window half-way through the settling time; the paused case
  # presses the space key in the app's window then (its video pauses).
  setsid xvfb-run -a -s "-screen 0 1280x1024x24" bash -c '
    dotnet "$0" --data-dir "$1" "${@:4}" >/dev/null 2>&1 &
    app=$!
    if [ "$2" = unfocused ]; then
      sleep $(( $3 / 2 ))
      xdotool windowfocus "$(xwininfo -root | awk "/Window id/ {print \$4}")"
    elif [ "$2" = paused ]; then
      sleep $(( $3 / 2 ))
      wid=$(xdotool search --onlyvisible --pid $app 2>/dev/null | head -1)
      xdotool windowfocus --sync "$wid" 2>/dev/null || true
      xdotool key --window "$wid" space
    fi
    wait $app' "$dll" "$dir" "$case" "$settle" "${args[@]}" &
  groups+=($!)
  case_groups+=($!)
}

pid_of() { pgrep -f -- "--data-dir $work/$1( |$)" | while read -r p; do [ "$(cat "/proc/$p/comm" 2>/dev/null)" = dotnet ] && echo "$p"; done | head -1; }
# Ticks of the whole process and of its main thread; voluntary context switches (wake-ups) of both.
ticks() { sed 's/^.*) //' "/proc/$1/stat" | awk '{print $12 + $13}'; }
main_ticks() { sed 's/^.*) //' "/proc/$1/task/$1/stat" | awk '{print $12 + $13}'; }
main_wakes() { awk '/^voluntary_ctxt_switches/ {print $2}' "/proc/$1/task/$1/status"; }
# Per thread "tid switches" into a file, and the switches since such a file, summed over the threads alive now
# (threads that ended in between are not counted).
thread_wakes() { for t in /proc/"$1"/task/*; do echo "${t##*/} $(awk '/^voluntary_ctxt_switches/ {print $2}' "$t/status" 2>/dev/null)"; done > "$2"; }
wakes_since() { thread_wakes "$1" "$2.now"; awk 'NR == FNR {before[$1] = $2; next} $2 != "" {s += $2 - ($1 in before ? before[$1] : 0)} END {print s + 0}' "$2" "$2.now"; }

hz=$(getconf CLK_TCK)
echo "load before: $(uptime)"
printf '%-10s %-8s %-9s %11s %11s %10s %10s %9s  %s\n' case standin build "all threads" "main thread" "main wk/s" "all wk/s" "stand-in" note
for mode in "${modes[@]}"; do
  [ "$mode" = inside ] || [ -n "$standin_pid" ] || start_standin
  # One case at a time (its builds side by side), so a case forced to draw every frame does not load the idle ones.
  for c in "${cases[@]}"; do
    case_groups=()
    for b in "${builds[@]}"; do start "${b%%=*}" "${b#*=}" "$c" "$mode"; done
    sleep "$settle"
    declare -A pid t0 m0 w0
    for b in "${builds[@]}"; do
      k="${b%%=*}-$c-$mode"; pid[$k]=$(pid_of "$k")
      [ -n "${pid[$k]}" ] || { echo "the $k app did not start" >&2; exit 1; }
      t0[$k]=$(ticks "${pid[$k]}"); m0[$k]=$(main_ticks "${pid[$k]}"); w0[$k]=$(main_wakes "${pid[$k]}"); thread_wakes "${pid[$k]}" "$work/$k.wakes"
    done
    s0=0; [ -z "$standin_pid" ] || [ "$mode" = inside ] || s0=$(ticks "$standin_pid")
    sleep "$seconds"
    s=0; [ -z "$standin_pid" ] || [ "$mode" = inside ] || s=$(( $(ticks "$standin_pid") - s0 ))
    for b in "${builds[@]}"; do
      n=${b%%=*}; k="$n-$c-$mode"; p=${pid[$k]}
      t=$(( $(ticks "$p") - t0[$k] )); m=$(( $(main_ticks "$p") - m0[$k] ))
      w=$(( $(main_wakes "$p") - w0[$k] )); a=$(wakes_since "$p" "$work/$k.wakes")
      note=""
      if [ "$c" = paused ]; then
        note="decoder stopped"
        for ch in $(pgrep -P "$p" ffmpeg || true); do tr '\0' ' ' < "/proc/$ch/cmdline" 2>/dev/null | grep -q image2pipe && note="the decoder still runs: not paused"; done
      fi
      if [ "$c" = unfocused ]; then
        note=$(grep 'frame times:' "$work/$k/mivra.log" 2>/dev/null | tail -1 | grep -o 'frame times: [0-9.]* fps' | sed 's/frame times: /now /' || true)
      fi
      awk -v c="$c" -v mode="$mode" -v b="$n" -v t="$t" -v m="$m" -v w="$w" -v a="$a" -v s="$s" -v secs="$seconds" -v hz="$hz" -v note="$note" 'BEGIN {
        stand = (mode == "inside") ? "(in app)" : sprintf("%8.2f%%", 100 * s / (secs * hz));
        printf "%-10s %-8s %-9s %10.2f%% %10.2f%% %10.1f %10.1f %9s  (%d / %d ticks) %s\n", c, mode, b, 100 * t / (secs * hz), 100 * m / (secs * hz),
          w / secs, a / secs, stand, t, m, note }'
      eval "all_${n}_${mode}_$c=$t"
    done
    end_groups "${case_groups[@]}"
    remaining=()
    for g in "${groups[@]}"; do [[ " ${case_groups[*]} " == *" $g "* ]] || remaining+=("$g"); done
    groups=("${remaining[@]}")
  done
done
echo "load after: $(uptime)"
for mode in "${modes[@]}"; do
  for b in "${builds[@]}"; do
    n=${b%%=*}; t=$(eval echo "\${all_${n}_${mode}_browsing:-0}"); u=$(eval echo "\${all_${n}_${mode}_unlimited:-0}")
    awk -v n="$n" -v m="$mode" -v t="$t" -v u="$u" 'BEGIN { if (u > 0) printf "ratio browsing/unlimited (%s, stand-in %s): %.3f\n", n, m, t / u }'
  done
done
