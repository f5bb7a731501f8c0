#!/bin/bash
# Opens the home page under Xvfb against the stand-in and reports the app's resident memory (now and peak), managed
# heap and live textures while its covers load. Needs Xvfb, xdotool and a Release build.
#
#   bash bench/scripts/home-memory.sh [seconds] [drawn|huge-png|FILE]
#
# seconds: how long the home page is watched after the first-run notice is closed (default 20). The picture
# served for every room cover and slide: "drawn" (default) the stand-in's own 320 x 180 JPEG covers; "huge-png" a
# 4096 x 4096 PNG of one colour made here (about 50 KB on the wire, 64 MB as pixels); FILE any file of one's choice.
# Other environment variables are passed to the app as they are (DOTNET_GCHeapHardLimit=0x60000000 gives it a
# 1.5 GB heap); KEEP_LOG=FILE keeps the app's log there; APP_ARGS adds arguments to the app's command line (such as
# "--screenshot docs/screenshots/x.png --screenshot-after 10").
set -u
SECONDS_=${1:-20}; PICTURE=${2:-drawn}
. "$(dirname "$0")/app-window.sh"

COVER=()
case "$PICTURE" in
  drawn) ;;
  huge-png)
    python3 - "$WORK/huge.png" <<'PY'
import struct, sys, zlib
w = h = 4096
def chunk(kind, data):
    return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xffffffff)
row = b"\0" + bytes((200, 90, 40)) * w
raw = zlib.compress(row * h, 9)
with open(sys.argv[1], "wb") as f:
    f.write(b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 2, 0, 0, 0)) + chunk(b"IDAT", raw) + chunk(b"IEND", b""))
PY
    COVER=(--cover-file "$WORK/huge.png") ;;
  *) [ -f "$PICTURE" ] || { echo "no such picture file: $PICTURE" >&2; exit 2; }; COVER=(--cover-file "$PICTURE") ;;
esac
[ ${#COVER[@]} -gt 0 ] && echo "picture for every cover: $PICTURE, $(stat -c %s "${COVER[1]}") bytes"

start_platform "${COVER[@]}"
# shellcheck disable=SC2086 # APP_ARGS is split into arguments on purpose
start_app ${APP_ARGS:-}
echo "load: $(uptime)"
sleep 3
xdotool mousemove --window "$WID" 270 580 click 1   # the first-run notice's 知道了
for t in $(seq "$SECONDS_"); do
  sleep 1
  kill -0 "$APID" 2>/dev/null || { echo "the app ended after ${t} s" >&2; tail -5 "$WORK/app.out" >&2; break; }
  [ $((t % 5)) -eq 0 ] && echo "${t} s: $(rss)"
done
echo "end: $(rss)"
echo "last: $(last_memory)"
echo "pictures refused or failed: $(grep -c 'was not loaded\|cover did not load\|cover download failed' "$WORK/data/mivra.log")"
grep -o 'was not loaded: .*' "$WORK/data/mivra.log" | sed 's/^was not loaded: //' | sort | uniq -c | sort -rn | head -3
