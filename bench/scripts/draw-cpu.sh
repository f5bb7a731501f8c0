#!/usr/bin/env bash
# What drawing costs: each scene runs alone under a virtual display and its CPU is read from /proc over a fixed
# window of time, summed over all of the process's threads (the software rasteriser's threads included), with the
# main thread's share, the rasteriser threads' share and the X server's time beside it. Frames per second come from
# the app's own log (--fps-log, or the danmaku benchmark's result line), so CPU ms per frame = cores / fps.
#
# Scenes: watching (room 5 with the stand-in's traffic, capped at 60 fps), --bench-danmaku 300 and 1000 (uncapped,
# the baked phase), browsing (the home page's hot rooms dragged up and down with the mouse through xdotool, so every
# frame is a new picture at 60 fps, as while a user scrolls; without xdotool, --force-unlimited draws every frame of
# the still page instead, which the note column says).
#
# Usage: bash bench/scripts/draw-cpu.sh [SECONDS=10] [SETTLE=8] [SCENE...]
#   SCENE: watching (room 5 without video: ffmpeg is hidden from the app, as before the player existed),
#          watching-video (room 5 with the stand-in's stream), bench300, bench1000, browsing,
#          browsing-unlimited (the still home page drawn every frame),
#          browser (the web engine's anchor: bench/scripts/browser-anchor.sh, 1,000 danmaku in headless Chromium, its
#          cheaper way per frame; run once, whatever the builds). With bench1000 and browser in one run the script
#          ends with each build's CPU per frame over the browser's (the goal: at most 0.5, at 60 frames a second or more).
# With video the decoder's share is its own column (dec: the app's ffmpeg child that decodes, from /proc; the stand-in's
# encoder, also a child when the stand-in runs inside the app, is not counted) and the note gives the main thread's
# upload time for the pictures (median ms times pictures a second, from the --fps-log video line).
# STANDIN=outside runs the stand-in platform as a process of its own, reached through settings.json, so the app's
# figures hold no stand-in threads (default: inside, as on a fresh machine).
# Extra app options for every scene can be passed in MIVRA_DRAW_ARGS (for comparing a switch before and after);
# a larger window (MIVRA_DRAW_ARGS="--window-size 2560x1440") also needs a screen that holds it, or the window is
# fitted inside the 1280x720 one: MIVRA_DRAW_SCREEN=2560x1440x24 sets the virtual screen of every scene.
# BASELINE=path/to/mivra.dll also runs another build on every scene, one after the other in the same run.
# Each app runs in a process group of its own (its virtual display and helpers with it), ended however the script
# ends, Ctrl+C included.
set -euo pipefail
cd "$(dirname "$0")/../.."
seconds=${1:-10}
settle=${2:-8}
shift $(( $# > 2 ? 2 : $# )) || true
scenes=("$@")
[ ${#scenes[@]} -gt 0 ] || scenes=(watching watching-video bench300 bench1000 browser browsing)
[ -n "${MIVRA_DRAW_NO_BUILD:-}" ] || dotnet build src/Mivra.Desktop -c Release --nologo -v q >/dev/null
standin=${STANDIN:-inside}
case $standin in inside|outside) ;; *) echo "STANDIN must be inside or outside" >&2; exit 2 ;; esac
[ "$standin" = inside ] || [ -n "${MIVRA_DRAW_NO_BUILD:-}" ] || dotnet build src/Mivra.Platform -c Release --nologo -v q >/dev/null
builds=("this=$(realpath src/Mivra.Desktop/bin/Release/net10.0/mivra.dll)")
[ -z "${BASELINE:-}" ] || builds=("baseline=$(realpath "$BASELINE")" "${builds[@]}")
work=$(mktemp -d)
# A PATH without ffmpeg, for the watching scene without video.
mkdir -p "$work/bin"
for f in /usr/local/bin/* /usr/bin/*; do
  case "$(basename "$f")" in ffmpeg|ffprobe) ;; *) [ -e "$work/bin/$(basename "$f")" ] || ln -s "$f" "$work/bin/" ;; esac
done
wrapper=
end_group() {
  kill -TERM -- "-$1" 2>/dev/null || return 0
  for _ in $(seq 1 25); do kill -0 -- "-$1" 2>/dev/null || return 0; sleep 0.2; done
  kill -KILL -- "-$1" 2>/dev/null || true
}
standin_pid=
cleanup() { [ -z "$wrapper" ] || end_group "$wrapper"; [ -z "$standin_pid" ] || end_group "$standin_pid"; rm -rf "$work"; }
trap cleanup EXIT
trap 'exit 130' INT TERM HUP
have_xdotool=$(command -v xdotool >/dev/null && echo 1 || echo 0)
hz=$(getconf CLK_TCK)

# utime + stime of one /proc stat line; the name field may hold spaces, so count from its closing parenthesis.
stat_ticks() { sed 's/^.*) //' "$1" 2>/dev/null | awk '{print $12 + $13}' || echo 0; }
# "total main rasteriser" ticks of a process (the total includes threads that already ended).
ticks() {
  local pid=$1 total main rast=0 t
  total=$(stat_ticks "/proc/$pid/stat")
  main=$(stat_ticks "/proc/$pid/task/$pid/stat")
  for t in /proc/"$pid"/task/*; do
    case "$(cat "$t/comm" 2>/dev/null)" in llvmpipe*) rast=$((rast + $(stat_ticks "$t/stat"))) ;; esac
  done
  echo "$total $main $rast"
}
# The app's dotnet process (xvfb-run starts it as a grandchild).
find_app() {
  local p
  for _ in $(seq 1 100); do
    for p in $(pgrep -f -- "--data-dir $1" || true); do
      [ "$(cat "/proc/$p/comm" 2>/dev/null)" = dotnet ] && { echo "$p"; return; }
    done
    sleep 0.1
  done
}
# The decoding ffmpeg child of the app (it writes pictures to a pipe; the stand-in's encoder makes a stream).
dec_ticks() {
  local sum=0 c
  for c in $(pgrep -P "$1" ffmpeg || true); do
    tr '\0' ' ' < "/proc/$c/cmdline" 2>/dev/null | grep -q image2pipe && sum=$((sum + $(stat_ticks "/proc/$c/stat")))
  done
  echo "$sum"
}
if [ "$standin" = outside ]; then
  setsid dotnet src/Mivra.Platform/bin/Release/net10.0/Mivra.Platform.dll --http 127.0.0.1:0 --danmaku 127.0.0.1:0 --settings-file "$work/standin.json" >"$work/standin.out" 2>&1 &
  standin_pid=$!
  for _ in $(seq 1 300); do grep -q "Client settings written" "$work/standin.out" 2>/dev/null && break; sleep 0.1; done
  grep -q "Client settings written" "$work/standin.out" || { echo "the stand-in platform did not start:" >&2; cat "$work/standin.out" >&2; exit 1; }
fi
x_ticks() { if [ -n "$xvfb" ]; then stat_ticks "/proc/$xvfb/stat"; else echo 0; fi; }
wait_for_line() { # file pattern timeout
  for _ in $(seq 1 $(($3 * 10))); do grep -q -- "$2" "$1" 2>/dev/null && return 0; sleep 0.1; done
  return 1
}

echo "(load average at the start: $(cat /proc/loadavg))"
echo "(stand-in $standin)"
printf '%-9s %-15s %8s %8s %9s %8s %8s %8s %8s %s\n' build scene fps cores ms/frame main rast dec xvfb note
declare -A bench1000_ms bench1000_fps
browser_ms=
for scene in "${scenes[@]}"; do
if [ "$scene" = browser ]; then
  # The anchor's own table (both ways a web page moves them), its cheaper one as a row of this one.
  anchor=$(bash bench/scripts/browser-anchor.sh "$seconds" 5)
  read -r _ mode browser_ms bfps < <(echo "$anchor" | grep '^anchor ')
  # Each way's figure too: the ratio is also given against the elements moved by CSS transforms (how web players move
  # their danmaku, the dearer way here), beside the anchor's.
  browser_ways=$(echo "$anchor" | awk '$1 == "dom" || $1 == "canvas" {print $1 "=" $5}' | tr '\n' ' ')
  others=$(echo "$anchor" | awk -v m="$mode" 'NR > 1 && $1 != "anchor" && $1 != m {printf "%s%s %s ms", (n++ ? ", " : ""), $1, $5}')
  echo "$anchor" | awk -v m="$mode" -v o="$others" '$1 == m {printf "%-9s %-15s %8s %8s %9s %8s %8s %8s %8s %s\n", "chromium", "browser", $3, $4, $5, "-", "-", "-", "-", $2 " danmaku, " m " (the cheaper; " o ")"}'
  continue
fi
for build in "${builds[@]}"; do
  name=${build%%=*}; app=${build#*=}; d0=0; d1=0
  d="$work/$scene-$name"; mkdir -p "$d"
  printf '{"format":1,"ints":{"QAFirstTimeShow":0}}' > "$d/prefs.json"
  [ "$standin" = inside ] || install -m 600 "$work/standin.json" "$d/settings.json"
  # The watching scene keeps the window it is given: a 1280x720 window on a screen of that size.
  screen=1280x720x24
  path=$PATH
  case $scene in
    watching)  args=(--room 5 --window-size 1280x720 --fps-log); path=$work/bin ;;
    watching-video) args=(--room 5 --window-size 1280x720 --fps-log) ;;
    # At 1280x720, as the watching scene: a window of the app's own choosing is fitted inside the screen, smaller.
    bench300)  args=(--bench-danmaku 300 --window-size 1280x720) ;;
    bench1000) args=(--bench-danmaku 1000 --window-size 1280x720) ;;
    browsing)  args=(--fps-log); screen=1280x1024x24; [ "$have_xdotool" = 1 ] || args+=(--force-unlimited) ;;
    browsing-unlimited) args=(--force-unlimited --fps-log); screen=1280x1024x24 ;;
    *) echo "unknown scene $scene" >&2; exit 2 ;;
  esac
  screen=${MIVRA_DRAW_SCREEN:-$screen}
  scroll=0; [ "$scene" = browsing ] && [ "$have_xdotool" = 1 ] && scroll=1
  # The scroller drags the hot rooms (the portrait window's lower half) up and down with the left button, from a few
  # seconds after the start until the group is ended.
  # shellcheck disable=SC2086
  PATH=$path SCROLL=$scroll setsid xvfb-run -a -s "-screen 0 $screen" bash -c '
    dotnet "$0" "$@" &
    app=$!
    if [ "$SCROLL" = 1 ]; then
      sleep 5
      # Without a window manager the window stands where the library put it: point into the window itself.
      wid=$(xdotool search --name Mivra | head -1)
      xdotool mousemove --window "$wid" 270 650
      # A drag of 300 pixels up the list in 20 steps, a pause while it glides, then the same down: every frame of
      # the drag and the glide is a new picture, as under a finger.
      drag() { xdotool mousemove --window "$wid" 270 "$1" mousedown 1; for _ in $(seq 1 20); do xdotool mousemove_relative -- 0 "$2"; sleep 0.015; done; xdotool mouseup 1; sleep 0.6; }
      while kill -0 $app 2>/dev/null; do drag 800 -15 || sleep 1; drag 500 15 || sleep 1; done &
    fi
    wait $app' "$app" --data-dir "$d" "${args[@]}" ${MIVRA_DRAW_ARGS:-} >"$d/out.log" 2>&1 &
  wrapper=$!
  pid=$(find_app "$d")
  [ -n "$pid" ] || { echo "$scene: the app did not start" >&2; cat "$d/out.log" >&2; exit 1; }
  xvfb=$(pgrep -P "$wrapper" Xvfb || true)
  case $scene in
    bench*)
      # The benchmark fills the screen first, then measures its baked phase for 10 s and logs the result.
      wait_for_line "$d/out.log" "baked phase starts" 180 || { echo "$scene: no baked phase" >&2; tail -5 "$d/out.log" >&2; exit 1; }
      start=$(date +%s.%N); read -r t0 m0 r0 < <(ticks "$pid"); x0=$(x_ticks)
      wait_for_line "$d/out.log" "bench-danmaku baked:" 60 || { echo "$scene: no result" >&2; exit 1; }
      read -r t1 m1 r1 < <(ticks "$pid"); x1=$(x_ticks); end=$(date +%s.%N)
      fps=$(grep -o 'bench-danmaku baked: .*' "$d/out.log" | head -1 | sed -E 's/.*: ([0-9.]+) fps.*/\1/')
      note=$(grep -o 'bench-danmaku baked: [0-9]* danmaku at [0-9x]*' "$d/out.log" | head -1 | sed 's/bench-danmaku baked: //')
      ;;
    *)
      sleep "$settle"
      before=$(grep -c 'frame times:' "$d/out.log" || true)
      start=$(date +%s.%N); read -r t0 m0 r0 < <(ticks "$pid"); x0=$(x_ticks); d0=$(dec_ticks "$pid")
      sleep "$seconds"
      read -r t1 m1 r1 < <(ticks "$pid"); x1=$(x_ticks); d1=$(dec_ticks "$pid"); end=$(date +%s.%N)
      # Mean of the once-a-second reports that fell inside the window.
      fps=$(grep 'frame times:' "$d/out.log" | tail -n +"$((before + 1))" | sed -E 's/.*frame times: ([0-9.]+) fps.*/\1/' \
        | awk '{s += $1; n++} END {printf "%.1f", n ? s / n : 0}')
      note=$(grep 'frame times:' "$d/out.log" | tail -1 | grep -o "([0-9]* draw calls[^)]*)" || true)
      # Frames that drew a new picture (the rest kept the last one), a second on average over the window.
      # (older builds do not log it)
      drawn=$(grep 'frame times:' "$d/out.log" | tail -n +"$((before + 1))" | { grep -o '[0-9]* drawn)' || true; } | tr -d ')' \
        | awk '{s += $1; n++} END {if (n) printf "%.1f", s / n}' || true)
      [ -z "$drawn" ] || note="$drawn drawn/s $note"
      upload=$(grep -o 'video: [0-9]* pictures in 10 s; upload median [0-9.]* ms' "$d/out.log" | tail -1 \
        | sed -E 's/video: ([0-9]+) pictures in 10 s; upload median ([0-9.]+) ms/\2 ms x \1/' || true)
      [ -z "$upload" ] || note="upload $upload/10 s; $note"
      ;;
  esac
  end_group "$wrapper"
  wait "$wrapper" 2>/dev/null || true
  wrapper=
  [ "$scene" != browsing ] || [ "$scroll" = 1 ] || note="(still, drawn every frame) $note"
  row=$(awk -v b="$name" -v s="$scene" -v fps="$fps" -v t=$((t1 - t0)) -v m=$((m1 - m0)) -v r=$((r1 - r0)) -v x=$((x1 - x0)) -v dec=$((${d1:-0} - ${d0:-0})) \
      -v secs="$(echo "$end - $start" | bc)" -v hz="$hz" -v note="$note" 'BEGIN {
    cores = t / hz / secs;
    printf "%-9s %-15s %8.1f %8.2f %9.2f %8.2f %8.2f %8.2f %8.2f %s\n", b, s, fps, cores, (fps > 0 ? 1000 * cores / fps : 0),
      m / hz / secs, r / hz / secs, dec / hz / secs, x / hz / secs, note }')
  echo "$row"
  if [ "$scene" = bench1000 ]; then bench1000_ms[$name]=$(echo "$row" | awk '{print $5}'); bench1000_fps[$name]=$fps; fi
done
done
echo "(cores: CPU time / wall time summed over the app's threads; main, rast (llvmpipe threads), dec (the decoding ffmpeg child, not in cores) and xvfb (the X server) in cores too)"
if [ -n "$browser_ms" ]; then
  for name in "${!bench1000_ms[@]}"; do
    awk -v b="$name" -v a="${bench1000_ms[$name]}" -v f="${bench1000_fps[$name]}" -v w="$browser_ms" 'BEGIN {
      printf "%s: 1,000 danmaku cost %.2f ms of CPU a frame at %.1f fps, the browser %.2f ms: a ratio of %.2f (goal: at most 0.5 at 60 fps or more)\n", b, a, f, w, a / w }'
    for way in $browser_ways; do
      awk -v b="$name" -v a="${bench1000_ms[$name]}" -v m="${way%%=*}" -v w="${way#*=}" 'BEGIN {
        if (w > 0) printf "%s: against the browser'"'"'s %s way (%.2f ms a frame): a ratio of %.2f\n", b, m, w, a / w }'
    done
  done
fi
echo "(load average at the end: $(cat /proc/loadavg); commit $(git rev-parse --short HEAD)$(git diff --quiet HEAD -- src || echo ', with changes'))"
