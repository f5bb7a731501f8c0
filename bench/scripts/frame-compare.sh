#!/usr/bin/env bash
# Whether a change to drawing left the picture alone: the danmaku benchmark is stepped by frames from a fixed seed,
# so its Nth frame is the same picture on every run; this draws that frame with another build (BASELINE) and with
# this one, in both ways baked texts can be drawn (as quads, and composited on the CPU), and compares them pixel by
# pixel; the browsing scene too, taken before anything on it moves, and room 5's watching scene with its danmaku
# blocked (its video and statistics panel off), taken once it settled. Compare builds whose scenes hold the same
# controls (a build of the commit before a drawing change). A frame passes when no channel differs by more than 2
# and fewer than 1 in 100 of the inked pixels' channels differ at all (the CPU layer rounds its blending slightly
# differently from the rasteriser, more often where more texts overlap).
#
# Usage: BASELINE=path/to/mivra.dll bash bench/scripts/frame-compare.sh [OUT_DIR]
#   BASELINE must know --screenshot-frame (commit 771f5b6 or later). The pictures are kept in OUT_DIR (default: a
#   temporary folder, removed at the end). Exit status 0 when every frame passes, 1 otherwise.
#   FRAMES="300 400,0 -" compares only those (danmaku count and frame; 0 - the browsing scene, watching - room 5).
#   BASELINE_ARGS="--force-unlimited" passes options to the baseline only (this build drawn whole every frame).
set -euo pipefail
cd "$(dirname "$0")/../.."
[ -n "${BASELINE:-}" ] || { echo "set BASELINE=path/to/mivra.dll (a build to compare with)" >&2; exit 2; }
baseline=$(realpath "$BASELINE")
dotnet build src/Mivra.Desktop -c Release --nologo -v q >/dev/null
app=$PWD/src/Mivra.Desktop/bin/Release/net10.0/mivra.dll
work=$(mktemp -d)
out=${1:-$work/pictures}
mkdir -p "$out"
group=
cleanup() { [ -z "$group" ] || { kill -TERM -- "-$group" 2>/dev/null; sleep 0.5; kill -KILL -- "-$group" 2>/dev/null; } || true; rm -rf "$work"; }
trap cleanup EXIT
trap 'exit 130' INT TERM HUP

# shot BUILD_DLL NAME COUNT FRAME MODE: one picture, in a process group of its own (ended if the script is stopped).
# COUNT 0 is the browsing scene 3 s after the start, before its slide strip first moves (not stepped from a seed,
# but the same picture once the covers are in).
shot() {
  local dll=$1 name=$2 count=$3 frame=$4 mode=$5 args extra=()
  [ "$dll" != "$baseline" ] || [ -z "${BASELINE_ARGS:-}" ] || read -r -a extra <<< "$BASELINE_ARGS"
  if [ "$count" = 0 ]; then
    mkdir -p "$work/$name"
    printf '{"format":1,"ints":{"QAFirstTimeShow":0}}' > "$work/$name/prefs.json"
    args=(--screenshot-after 3)
  elif [ "$count" = watching ]; then
    mkdir -p "$work/$name"
    printf '{"format":1,"ints":{"QAFirstTimeShow":0,"AnalysisOnOff":0,"DefaultPlayVideo":0},"strings":{"FilterLevels":"0 1 2 3 4 5 6 7 8 9"}}' > "$work/$name/prefs.json"
    args=(--room 5 --screenshot-after 5)
  else
    # Nothing the clock decides: no statistics panel (its count of late danmaku), no auto-play (its notice of no stream).
    mkdir -p "$work/$name"
    printf '{"format":1,"ints":{"QAFirstTimeShow":0,"AnalysisOnOff":0,"DefaultPlayVideo":0}}' > "$work/$name/prefs.json"
    args=(--bench-danmaku "$count" --screenshot-frame "$frame")
  fi
  setsid xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$dll" --data-dir "$work/$name" "${args[@]}" "${extra[@]}" \
    --text-compositing "$mode" --screenshot "$out/$name.png" >"$work/$name.log" 2>&1 &
  group=$!
  if ! wait "$group"; then echo "$name: the app failed:" >&2; tail -5 "$work/$name.log" >&2; group=; return 1; fi
  group=
}

# compare A B: pixel statistics of two PNGs as the app writes them (8-bit RGBA, one zlib stream, rows unfiltered).
compare() {
  python3 - "$1" "$2" <<'EOF'
import struct, sys, zlib
def read(path):
    data = open(path, 'rb').read()
    assert data[:8] == b'\x89PNG\r\n\x1a\n', path + ': not a PNG'
    pos, idat, w, h = 8, b'', 0, 0
    while pos < len(data):
        n, kind = struct.unpack('>I4s', data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + n]
        if kind == b'IHDR':
            w, h, depth, colour = struct.unpack('>IIBB', body[:10])
            assert depth == 8 and colour == 6, path + ': not 8-bit RGBA'
        elif kind == b'IDAT':
            idat += body
        pos += 12 + n
    raw = zlib.decompress(idat)
    stride = w * 4 + 1
    assert all(raw[r * stride] == 0 for r in range(h)), path + ': filtered rows'
    return w, h, b''.join(raw[r * stride + 1:(r + 1) * stride] for r in range(h))
(wa, ha, a), (wb, hb, b) = read(sys.argv[1]), read(sys.argv[2])
if (wa, ha) != (wb, hb):
    print(f'sizes differ: {wa}x{ha} and {wb}x{hb}'); sys.exit(1)
differing = worst = inked = 0
for i in range(0, len(a), 4):
    if a[i] + a[i + 1] + a[i + 2] > 60: inked += 1
    for c in range(3):
        d = abs(a[i + c] - b[i + c])
        if d:
            differing += 1
            if d > worst: worst = d
channels = wa * ha * 3
ok = worst <= 2 and differing * 100 < inked * 3 and inked * 50 > wa * ha
print(f'{"pass" if ok else "FAIL"}: {differing} of {channels} channels differ, by at most {worst}; {inked} inked pixels')
sys.exit(0 if ok else 1)
EOF
}

status=0
if [ -n "${FRAMES:-}" ]; then IFS=, read -r -a specs <<< "$FRAMES"; else specs=("300 400" "1000 900" "0 -" "watching -"); fi
for spec in "${specs[@]}"; do
  read -r count frame <<< "$spec"
  what="$count danmaku, frame $frame"; [ "$count" != 0 ] || what="browsing, after 3 s"; [ "$count" != watching ] || what="watching, after 5 s"
  for mode in quads cpu; do
    shot "$baseline" "baseline-$count-$mode" "$count" "$frame" "$mode"
    shot "$app" "this-$count-$mode" "$count" "$frame" "$mode"
    printf '%-25s %-5s baseline vs this: ' "$what," "$mode"
    compare "$out/baseline-$count-$mode.png" "$out/this-$count-$mode.png" || status=1
  done
  printf '%-25s quads vs cpu (this):  ' "$what,"
  compare "$out/this-$count-quads.png" "$out/this-$count-cpu.png" || status=1
done
exit $status
