#!/usr/bin/env bash
# Shows on a display of its own what the room lookup does when the open API takes the connection and never answers,
# and retakes its screenshots: the stand-in runs as a process of its own, and the app's open-API host is a loopback
# listener in front of it that accepts every connection and says nothing (until told to pass requests on). The built
# app (Release) starts with --lookup 5:
#   - while it waits, the spinner turns beside the search field     → lookup-silent-host-waiting.png
#   - after the request time-out (20 s) the red notice says so      → lookup-silent-host-timed-out.png
#   - the listener starts passing requests on; the search button looks the room up again and finds it
#                                                                    → lookup-silent-host-answers-again.png
#   - then, the host silent again, the app starts with --room 5: the progress ring turns while the record is asked for
#                                                                    → room-by-number-silent-host-waiting.png
#   - after 5 s the room opens under its number with a notice        → room-by-number-silent-host-opened.png
# Exits 1 when the log does not show the time-outs or the room is not found on the retry.
#   bash scripts/screenshots-lookup-silent-host.sh [DIR]
set -euo pipefail
cd "$(dirname "$0")/.."
out=$(realpath "${1:-docs/screenshots}")
screen=1600x1000
platform_dll=src/Mivra.Platform/bin/Release/net10.0/Mivra.Platform.dll
[ -f "$platform_dll" ] || { echo "build first: dotnet build Mivra.slnx -c Release" >&2; exit 2; }
source scripts/screenshot-display.sh
fail() { echo "FAIL: $*" >&2; exit 1; }
standin_pid= silent_pid=
trap 'for p in $silent_pid $standin_pid; do kill "$p" 2>/dev/null || true; wait "$p" 2>/dev/null || true; done; cleanup' EXIT INT TERM

free_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1]); s.close()'; }
http_port=$(free_port) danmaku_port=$(free_port) silent_port=$(free_port)
mkdir -p "$data/lookup"
dotnet "$platform_dll" --http "127.0.0.1:$http_port" --danmaku "127.0.0.1:$danmaku_port" \
  --settings-file "$data/lookup/settings.json" > "$data/standin.log" 2>&1 & standin_pid=$!
for _ in $(seq 100); do [ -s "$data/lookup/settings.json" ] && break; sleep 0.2; done
[ -s "$data/lookup/settings.json" ] || fail "the stand-in wrote no settings: $(tail -3 "$data/standin.log")"
open_api=$(python3 -c 'import json,sys; print(json.load(open(sys.argv[1]))["OpenApiHost"])' "$data/lookup/settings.json")

# The silent host: takes each connection and holds it without a byte, until the file "answer" exists; from then on
# each request is passed on to the stand-in's open API and its answer sent back.
cat > "$data/silent.py" <<'EOF'
import os, socket, sys, threading, urllib.request
port, target, flag = int(sys.argv[1]), sys.argv[2].rstrip("/"), sys.argv[3]
def serve(conn):
    with conn:
        head = b""
        while b"\r\n\r\n" not in head:
            chunk = conn.recv(4096)
            if not chunk: return
            head += chunk
        while not os.path.exists(flag):
            threading.Event().wait(0.2)
        path = head.split(b" ")[1].decode()
        body = urllib.request.urlopen(target + path).read()
        conn.sendall(b"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: %d\r\nConnection: close\r\n\r\n" % len(body) + body)
listener = socket.socket(); listener.setsockopt(socket.SOL_SOCKET, socket.SO_REUSEADDR, 1)
listener.bind(("127.0.0.1", port)); listener.listen(16)
while True:
    conn, _ = listener.accept()
    threading.Thread(target=serve, args=(conn,), daemon=True).start()
EOF
python3 "$data/silent.py" "$silent_port" "$open_api" "$data/answer" & silent_pid=$!
python3 - "$data/lookup/settings.json" "http://127.0.0.1:$silent_port" <<'EOF'
import json, sys
path, host = sys.argv[1], sys.argv[2]
values = json.load(open(path)); values["OpenApiHost"] = host
json.dump(values, open(path, "w"), indent=2)
EOF

# start() writes the preferences and starts the app; the settings file is already in its data folder.
start lookup --lookup 5
log=$data/lookup/mivra.log
for _ in $(seq 100); do grep -q "stand-in platform is not started" "$log" 2>/dev/null && break; sleep 0.2; done
sleep 4 # the home page and the lookup's spinner
grab lookup-silent-host-waiting.png

for _ in $(seq 150); do grep -q "room lookup failed: no whole answer within" "$log" && break; sleep 0.2; done
grep -q "room lookup failed: no whole answer within" "$log" || fail "no time-out in the log: $(tail -5 "$log")"
echo "log: $(grep -o 'room lookup failed: no whole answer within [0-9.]* s' "$log" | head -1)"
sleep 0.8 # the notice fades in
grab lookup-silent-host-timed-out.png

# The host answers again: the search button asks once more. The first start's window is 1280x800, its search
# button at (1219, 163) in it.
touch "$data/answer"
sleep 3 # the notice goes
X=$(xwininfo -id "$window" | awk '/Absolute upper-left X/ {print $4}')
Y=$(xwininfo -id "$window" | awk '/Absolute upper-left Y/ {print $4}')
xdotool mousemove $((X + 1219)) $((Y + 163)) click 1
sleep 3 # the answer, the card and its cover
grab lookup-silent-host-answers-again.png
[ "$(grep -c 'room lookup failed' "$log")" -eq 1 ] || fail "the retry failed too: $(grep 'room lookup' "$log" | tail -2)"

# A room opened by its number while the host is silent again.
rm -f "$data/answer"
stop_app
mkdir -p "$data/opener"
cp "$data/lookup/settings.json" "$data/opener/settings.json"
start opener --room 5
log=$data/opener/mivra.log
sleep 2.5
grab room-by-number-silent-host-waiting.png
for _ in $(seq 100); do grep -q "room 5 got no answer within" "$log" 2>/dev/null && break; sleep 0.2; done
grep -q "room 5 got no answer within" "$log" || fail "the room by number did not time out: $(tail -5 "$log")"
sleep 0.8 # the watching scene and the notice
grab room-by-number-silent-host-opened.png
