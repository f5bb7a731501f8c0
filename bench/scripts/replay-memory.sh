#!/usr/bin/env bash
# Replays hostile recordings in the app under a managed-heap limit of 1 GB (DOTNET_GCHeapHardLimit=0x40000000) and
# reports, for each, the app's peak resident memory (VmHWM), whether it was still running at the end, how many
# one-second frame-time lines it wrote (one a second while the window draws) with their lowest and median rate, and
# what its log said about the file. Each file is generated here; the big ones repeat one small gzip member (a gzip
# file may hold several, read one after the other), so gigabytes of inflated data cost a few megabytes of file:
#   endless-line    a header, then 10 GiB of 'x' without a newline (about 10 MB of file)
#   huge-chat       a header, a chat, one 500 MiB chat line, then a chat (about 0.5 MB)
#   endless-header  10 GiB of 'x' and no header at all
#   empty-lines     a header, a chat, 10 GiB of newlines, then a chat
#   large-times     chats at 0 and 4 s, and lines at 1e15 ms and at the largest long
#   plain           a well-formed recording of 20,000 chats over 10 minutes, for comparison
# Usage: bash bench/scripts/replay-memory.sh [SECONDS=40] [CASES...]
# APP=path/to/mivra.dll measures another build (an older one, to see what the files did to it).
# Needs Xvfb and python3. Everything it starts runs in a process group of its own, ended however the script ends.
set -euo pipefail
cd "$(dirname "$0")/../.."
seconds=${1:-40}
shift || true
cases=("$@")
[ ${#cases[@]} -gt 0 ] || cases=(endless-line huge-chat endless-header empty-lines large-times plain)
command -v Xvfb >/dev/null || { echo "needs Xvfb" >&2; exit 2; }
if [ -n "${APP:-}" ]; then app=$APP; else
  dotnet build src/Mivra.Desktop -c Release --nologo -v q >/dev/null
  app=$PWD/src/Mivra.Desktop/bin/Release/net10.0/mivra.dll
fi
work=$(mktemp -d /tmp/replay-memory.XXXXXX)
xpid=; apid=
cleanup() {
  [ -n "$apid" ] && kill -KILL -- "-$apid" 2>/dev/null || true
  [ -n "$xpid" ] && kill "$xpid" 2>/dev/null || true
  wait 2>/dev/null || true
  rm -rf "$work"
}
trap cleanup EXIT
trap 'exit 130' INT TERM HUP

# Makes the recording of one case into $work/NAME.jsonl.gz.
make_file() {
  python3 - "$1" "$work/$1.jsonl.gz" <<'PY'
import gzip, sys
case, path = sys.argv[1], sys.argv[2]
header = '{"format":"mivra-danmaku-recording","version":1,"room":5,"started":"2026-12-31T12:00:00Z"}\n'
def chat(t, txt, uid=100):
    return '{"t":%s,"fields":{"type":"chatmsg","uid":"%d","nn":"观众%d","txt":"%s","col":"0"}}\n' % (t, uid, uid, txt)
def member(data):
    return gzip.compress(data.encode() if isinstance(data, str) else data, 9)
mib_x, mib_nl = member(b'x' * (1 << 20)), member(b'\n' * (1 << 20))
with open(path, 'wb') as f:
    def repeat(m, count):
        block = m * 64
        for _ in range(count // 64): f.write(block)
        for _ in range(count % 64): f.write(m)
    if case == 'endless-line':
        f.write(member(header)); repeat(mib_x, 10 * 1024)
    elif case == 'huge-chat':
        f.write(member(header + chat(0, '之前') + '{"t":1000,"fields":{"type":"chatmsg","txt":"'))
        repeat(mib_x, 500); f.write(member('"}}\n' + chat(2000, '之后')))
    elif case == 'endless-header':
        repeat(mib_x, 10 * 1024)
    elif case == 'empty-lines':
        f.write(member(header + chat(0, '之前'))); repeat(mib_nl, 10 * 1024); f.write(member(chat(2000, '之后')))
    elif case == 'large-times':
        f.write(member(header + chat(0, '零') + chat('1e15', '很远') + chat(2 ** 63 - 1, '最远') + chat(4000, '四秒')))
    elif case == 'plain':
        f.write(member(header + ''.join(chat(i * 30, '第%d条弹幕' % i, 100 + i % 500) for i in range(20000))))
PY
}

for n in $(seq 200 299); do [ -e /tmp/.X11-unix/X$n ] || [ -e /tmp/.X$n-lock ] || { disp=:$n; break; }; done
Xvfb "$disp" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
xpid=$!
sleep 1
export DISPLAY=$disp

printf '%-15s %9s %12s %8s %6s %9s %9s  %s\n' case "file" "peak RSS" running lines "lowest" "median" "what the log says about the file"
for c in "${cases[@]}"; do
  make_file "$c"
  file=$work/$c.jsonl.gz
  data=$work/data-$c
  mkdir -p "$data"
  DOTNET_GCHeapHardLimit=0x40000000 setsid dotnet "$app" --data-dir "$data" --fps-log --window-size 540x960 --replay "$file" \
    >"$work/$c.out" 2>&1 &
  apid=$!
  peak=0; running=yes
  # VmHWM is the kernel's own peak; read it often, since a run that blows up may end within a second.
  for _ in $(seq $((seconds * 10))); do
    sleep 0.1
    if ! kill -0 "$apid" 2>/dev/null; then running="no"; break; fi
    hwm=$(awk '/^VmHWM/ {print $2}' /proc/"$apid"/status 2>/dev/null || echo 0)
    [ "${hwm:-0}" -gt "$peak" ] && peak=$hwm
  done
  if [ "$running" = no ]; then wait "$apid" 2>/dev/null && rc=0 || rc=$?; running="no($rc)"; fi
  kill -TERM -- "-$apid" 2>/dev/null || true
  for _ in $(seq 25); do kill -0 "$apid" 2>/dev/null || break; sleep 0.2; done
  kill -KILL -- "-$apid" 2>/dev/null || true
  wait "$apid" 2>/dev/null || true
  apid=
  log=$data/mivra.log
  rates=$(grep -o 'frame times: [0-9.]* fps' "$log" 2>/dev/null | awk '{print $3}' | sort -n || true)
  lines=$(printf '%s\n' "$rates" | grep -c . || true)
  lowest=$(printf '%s\n' "$rates" | head -1)
  median=$(printf '%s\n' "$rates" | awk '{a[NR]=$1} END {if (NR) print a[int((NR+1)/2)]}')
  said=$(grep -hoE '(replay: |replaying )[^;]*|[A-Za-z]+Exception[^;]*' "$log" "$work/$c.out" 2>/dev/null |
    sed "s|$work/||g" | cut -c1-120 | sort -u | paste -sd '|' - || true)
  printf '%-15s %8sK %10s MB %8s %6s %9s %9s  %s\n' "$c" "$(( $(stat -c %s "$file") / 1024 ))" "$(( peak / 1024 ))" "$running" "$lines" "${lowest:--}" "${median:--}" "$said"
  rm -f "$file"
done
