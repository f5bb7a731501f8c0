#!/usr/bin/env bash
# Sound against picture as they reach the user, measured on the app itself under a virtual display at 1280x720.
# The stand-in (this build's, run beside the app) streams black pictures that turn white for the first 100 ms of
# every second while a 1 kHz beep sounds for the same 100 ms (--stream-picture flash-beep). The app plays room 5:
#   picture  the window's middle is grabbed from the display 60 times a second (ffmpeg x11grab), each grab with
#            its wall-clock time; a flash starts halfway between the last dark grab and the first white one
#   sound    the sound library's output device is its wave writer (ALSOFT_CONF), writing into a pipe that this
#            script reads as it comes: the writer mixes in real time, so each sample's wall-clock time is the
#            earliest moment its block could have been read, less the samples after it in that block
# Each flash is paired with the beep nearest to it; the offset is beep minus flash (positive: the sound is late).
# Reported: median and spread (max - min, and p10..p90) over DURATION s of playing, then again over DURATION s
# after a pause (Space) of 3 s and a resume, and after the stand-in's stream stalled for 3 s and caught up.
# Usage: bash bench/scripts/av-sync.sh      DURATION=20 (seconds) by default; MIVRA_APP=path/to/mivra.dll measures another
#        build of the app (the stand-in is always this tree's); MIVRA_AV_NO_BUILD=1 skips the build; SHOT=FILE.png
#        keeps a picture of the window during a flash.
set -euo pipefail
cd "$(dirname "$0")/../.."
seconds=${DURATION:-20}
[ -n "${MIVRA_AV_NO_BUILD:-}" ] || dotnet build Mivra.slnx -c Release --nologo -v q >/dev/null
app=$(realpath "${MIVRA_APP:-src/Mivra.Desktop/bin/Release/net10.0/mivra.dll}")
platform=$(realpath src/Mivra.Platform/bin/Release/net10.0/Mivra.Platform.dll)
for c in Xvfb xdotool ffmpeg python3; do command -v $c >/dev/null || { echo "needs $c" >&2; exit 2; }; done

work=$(mktemp -d /tmp/av-sync.XXXXXX)
pids=()
cleanup() {
  for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done
  for p in "${pids[@]}"; do wait "$p" 2>/dev/null || true; done
  rm -rf "$work"
}
trap cleanup EXIT
trap 'exit 130' INT TERM
nap() { sleep "$1" & wait $!; }

# The stand-in with the flash-and-beep streams, and the app's data folder pointed at it.
dotnet "$platform" --stream-picture flash-beep --settings-file "$work/settings.json" > "$work/platform.log" 2>&1 & ppid_=$!; pids+=($ppid_)
for _ in $(seq 100); do [ -s "$work/settings.json" ] && break; nap 0.2; done
[ -s "$work/settings.json" ] || { echo "the stand-in did not start" >&2; cat "$work/platform.log" >&2; exit 1; }
mkdir -p "$work/data" && cp "$work/settings.json" "$work/data/settings.json"
echo '{"format":1,"ints":{"QAFirstTimeShow":0}}' > "$work/data/prefs.json"

# The sound device: OpenAL Soft's wave writer into a pipe, read (and timed) from before the app opens it.
mkfifo "$work/sound.wav"
cat > "$work/alsoft.conf" <<EOF
[general]
drivers = wave
frequency = 44100
channels = stereo
sample-type = int16
period_size = 64
periods = 2
[wave]
file = $work/sound.wav
EOF
python3 - "$work/sound.wav" "$work/sound.raw" "$work/sound.times" <<'EOF' & pids+=($!)
import sys, time, os
src, raw, times = sys.argv[1:4]
with open(src, 'rb', buffering=0) as f, open(raw, 'wb') as out, open(times, 'w') as log:
    total = 0
    while True:
        b = f.read(65536)
        if not b: break
        now = time.time()
        out.write(b)
        total += len(b)
        log.write(f"{now:.6f} {total}\n")
EOF

for n in $(seq 300 399); do [ -e /tmp/.X11-unix/X$n ] || [ -e /tmp/.X$n-lock ] || { disp=:$n; break; }; done
Xvfb "$disp" -screen 0 1280x720x24 -nolisten tcp > /dev/null 2>&1 & pids+=($!)
nap 1
export DISPLAY=$disp
ALSOFT_CONF=$work/alsoft.conf dotnet "$app" --data-dir "$work/data" --window-size 1280x720 --room 5 --fps-log > "$work/app.out" 2>&1 & apid=$!; pids+=($apid)
wid=$(timeout 90 xdotool search --sync --onlyvisible --pid "$apid" 2>/dev/null | head -1)
[ -n "$wid" ] || { echo "the app showed no window" >&2; tail "$work/app.out" >&2; exit 1; }
for _ in $(seq 300); do grep -q "first video frame" "$work/app.out" && break; nap 0.1; done
grep -q "first video frame" "$work/app.out" || { echo "no video frame within 30 s" >&2; tail "$work/app.out" >&2; exit 1; }
# Danmaku off (D), so white text never crosses the grabbed square.
xdotool windowfocus --sync "$wid" 2>/dev/null || true
xdotool key --window "$wid" d
nap 3

# The middle 64x64 of the window, 60 grabs a second, each grab's wall-clock time in microseconds and its brightness.
ffmpeg -hide_banner -nostats -nostdin -loglevel level+info -f x11grab -framerate 60 -video_size 64x64 -i "$disp+608,328" \
  -copyts -vf "format=gray,scale=4:4,showinfo" -f null - 2> "$work/picture.log" & grab=$!; pids+=($grab)
nap 0.5
mark() { python3 -c 'import time; print(f"{time.time():.6f}")'; }
a0=$(mark); nap "$seconds"; a1=$(mark)
xdotool key --window "$wid" space; nap 3; xdotool key --window "$wid" space
nap 3
b0=$(mark); nap "$seconds"; b1=$(mark)
# A stall: the stand-in's stream producer stopped for 3 s (SIGSTOP) and let go; it then catches up at once, as a
# live source behind a congested network would, and the app has to find its step again.
producer=$(pgrep -P "$ppid_" ffmpeg | head -1 || true)
if [ -n "$producer" ]; then kill -STOP "$producer"; nap 3; kill -CONT "$producer"; fi
nap 3
c0=$(mark); nap "$seconds"; c1=$(mark)
kill "$grab" 2>/dev/null || true; wait "$grab" 2>/dev/null || true
if [ -n "${SHOT:-}" ]; then
  # A second of the whole window; the brightest grab is the flash.
  mkdir -p "$work/shots"
  ffmpeg -hide_banner -nostats -nostdin -loglevel level+info -f x11grab -framerate 30 -video_size 1280x720 -i "$disp+0,0" \
    -frames:v 33 -vf showinfo "$work/shots/%02d.png" 2> "$work/shots.log" || true
  best=$(grep -o 'n: *[0-9]* .*mean:\[[0-9]*' "$work/shots.log" | sed 's/n: *\([0-9]*\) .*mean:\[\([0-9]*\)/\2 \1/' | sort -n | tail -1 | cut -d' ' -f2)
  [ -n "$best" ] && cp "$work/shots/$(printf %02d $((best + 1))).png" "$SHOT" && echo "screenshot of a flash: $SHOT"
fi

python3 - "$work" "$a0" "$a1" "$b0" "$b1" "$c0" "$c1" <<'EOF'
import sys, re, struct, statistics
work, a0, a1, b0, b1, c0, c1 = sys.argv[1], *map(float, sys.argv[2:8])

# Picture: flash onsets, halfway between the last dark grab and the first bright one.
grabs = []
for line in open(f"{work}/picture.log", errors="replace"):
    m = re.search(r"pts:\s*(\d+) .*mean:\[(\d+)", line)
    if m: grabs.append((int(m.group(1)) / 1e6, int(m.group(2))))
flashes = [(grabs[i-1][0] + grabs[i][0]) / 2 for i in range(1, len(grabs)) if grabs[i-1][1] < 128 <= grabs[i][1]]

# Sound: the pipe's bytes with the time each read came back. A block written at time t ends at sample s; the
# writer runs in real time, so sample k was out at t - (s - k) / rate, and the earliest such line over all reads
# (least scheduling delay) is the device's clock.
data = open(f"{work}/sound.raw", "rb").read()
pos = data.find(b"data")
if pos < 0: sys.exit("the sound device wrote no wave data")
start = pos + 8
rate = 44100
fmt = data.find(b"fmt ")
channels, rate, bits = struct.unpack("<H I", data[fmt+10:fmt+16]) + struct.unpack("<H", data[fmt+22:fmt+24])
frame_bytes = channels * bits // 8
t0 = min(t - (total - start) / frame_bytes / rate for t, total in
         (tuple(map(float, l.split())) for l in open(f"{work}/sound.times")) if total > start)
pcm = data[start:]
n = len(pcm) // frame_bytes
left = struct.unpack_from(f"<{n*channels}h", pcm)[::channels] if bits == 16 else None
if left is None: sys.exit(f"unexpected sample format: {bits} bits")
beeps, quiet = [], 0
for k, v in enumerate(left):
    if abs(v) > 2000:
        if quiet > rate // 2: beeps.append(t0 + k / rate)
        quiet = 0
    else:
        quiet += 1

def report(name, lo, hi):
    offs = []
    for f in (f for f in flashes if lo <= f <= hi):
        near = min(beeps, key=lambda b: abs(b - f), default=None)
        if near is not None and abs(near - f) < 0.5: offs.append((near - f) * 1000)
    if len(offs) < 3:
        print(f"{name}: only {len(offs)} flash-beep pairs ({len([f for f in flashes if lo <= f <= hi])} flashes, {len(beeps)} beeps in all)")
        return
    offs.sort()
    q = statistics.quantiles(offs, n=10)
    print(f"{name}: {len(offs)} pairs over {hi - lo:.0f} s; sound minus picture median {statistics.median(offs):+.1f} ms, "
          f"spread {offs[-1] - offs[0]:.1f} ms (min {offs[0]:+.1f}, max {offs[-1]:+.1f}; p10..p90 {q[0]:+.1f}..{q[-1]:+.1f})")

print(f"grabs: {len(grabs)} ({len(grabs) / max(1e-9, grabs[-1][0] - grabs[0][0]) if len(grabs) > 1 else 0:.1f} a second), flashes {len(flashes)}, beeps {len(beeps)}")
report("playing", a0, a1)
report("after pause and resume", b0, b1)
report("after the stream stalled 3 s", c0, c1)
EOF
grep -E "video: .* pictures in 10 s" "$work/app.out" | tail -2 | sed 's/^/app: /'
echo "decoder warnings in the app's log: $(grep -c 'WARN\] ffmpeg' "$work/app.out" || true)"
echo "load average: $(cut -d' ' -f1-3 /proc/loadavg)"
