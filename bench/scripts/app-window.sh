# Sourced by the memory scripts: runs the stand-in and the app (a Release build) under a virtual display of its
# own, and ends both and the display however the script ends. After `start_app`, APID is the app's process id, WID
# its window and WORK/data its data folder (KEEP_LOG=FILE keeps the app's log there when the script ends).
#
#   start_platform [stand-in arguments...]   start_app [app arguments...]
ROOT=${MIVRA_ROOT:-$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)}
APP=$ROOT/src/Mivra.Desktop/bin/Release/net10.0/mivra.dll
PLATFORM=$ROOT/src/Mivra.Platform/bin/Release/net10.0/Mivra.Platform.dll
for f in "$APP" "$PLATFORM"; do [ -f "$f" ] || { echo "build first: $f is missing" >&2; exit 2; }; done
# A fresh machine has not got the tools the benchmarks drive the app with: the developers' set-up installs them once.
command -v xdotool >/dev/null && command -v stress-ng >/dev/null || bash "$ROOT/scripts/setup.sh" --dev >&2 || exit 2
command -v xdotool >/dev/null || { echo "needs xdotool (bash scripts/setup.sh --dev)" >&2; exit 2; }

WORK=$(mktemp -d "/tmp/$(basename "$0" .sh).XXXXXX")
PPID_=; XPID=; APID=
cleanup() {
  for p in $APID $PPID_ $XPID; do kill "$p" 2>/dev/null; done
  for p in $APID $PPID_ $XPID; do wait "$p" 2>/dev/null; done
  [ -n "${KEEP_LOG:-}" ] && cp "$WORK/data/mivra.log" "$KEEP_LOG" 2>/dev/null
  rm -rf "$WORK"
}
trap cleanup EXIT
trap 'exit 130' INT TERM

start_platform() {
  dotnet "$PLATFORM" "$@" --settings-file "$WORK/settings.json" > "$WORK/platform.log" 2>&1 &
  PPID_=$!
  for _ in $(seq 100); do [ -s "$WORK/settings.json" ] && break; sleep 0.2; done
  [ -s "$WORK/settings.json" ] || { echo "the stand-in did not start" >&2; cat "$WORK/platform.log" >&2; exit 1; }
  mkdir -p "$WORK/data" && cp "$WORK/settings.json" "$WORK/data/settings.json"
}

start_app() {
  for n in $(seq 200 299); do [ -e /tmp/.X11-unix/X$n ] || [ -e /tmp/.X$n-lock ] || { DISP=:$n; break; }; done
  Xvfb "$DISP" -screen 0 1280x1024x24 -nolisten tcp > /dev/null 2>&1 &
  XPID=$!
  sleep 1
  export DISPLAY=$DISP
  dotnet "$APP" --data-dir "$WORK/data" --fps-log --window-size 540x960 "$@" > "$WORK/app.out" 2>&1 &
  APID=$!
  WID=$(timeout 90 xdotool search --sync --onlyvisible --pid "$APID" 2>/dev/null | head -1)
  [ -n "$WID" ] || { echo "the app showed no window" >&2; tail "$WORK/app.out" >&2; exit 1; }
}

rss() { awk '/^VmRSS|^VmHWM/ {printf "%s %d MB  ", $1, $2/1024}' /proc/"$APID"/status 2>/dev/null; }
last_memory() { grep -o 'memory: .*' "$WORK/data/mivra.log" | tail -1; }
