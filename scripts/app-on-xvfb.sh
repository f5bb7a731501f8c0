# Sourced by the scripts that drive the built app on a display of their own (Bash).
# start_app_on_xvfb WIDTHxHEIGHT ARGS...: makes a fresh data folder ($data, the first-run help card already seen),
# starts Xvfb on a free display (exported as DISPLAY, kept in $display) and the app (Release) with ARGS; the app,
# Xvfb and the data folder go when the script exits, also on Ctrl+C.
app=src/Mivra.Desktop/bin/Release/net10.0/mivra.dll
xvfb_pid= app_pid= data=
cleanup() {
  if [ -n "$app_pid" ]; then kill "$app_pid" 2>/dev/null || true; sleep 2; kill -9 "$app_pid" 2>/dev/null || true; fi
  if [ -n "$xvfb_pid" ]; then kill "$xvfb_pid" 2>/dev/null || true; fi
  wait 2>/dev/null || true
  if [ -n "$data" ]; then rm -rf "$data"; fi
}
start_app_on_xvfb() {
  local screen=$1; shift
  [ -f "$app" ] || { echo "build first: dotnet build Mivra.slnx -c Release" >&2; exit 2; }
  data=$(mktemp -d)
  echo '{"format":1,"ints":{"QAFirstTimeShow":0}}' > "$data/prefs.json"
  trap cleanup EXIT INT TERM
  # Xvfb picks a free display itself and writes its number to fd 3, so no other display is ever touched.
  Xvfb -displayfd 3 -screen 0 "${screen}x24" -nolisten tcp 3>"$data/display" >/dev/null 2>&1 & xvfb_pid=$!
  for _ in $(seq 50); do [ -s "$data/display" ] && break; sleep 0.1; done
  [ -s "$data/display" ] || { echo "Xvfb did not start" >&2; exit 1; }
  display=:$(head -1 "$data/display")
  export DISPLAY=$display
  dotnet "$app" --data-dir "$data" "$@" > "$data/console.log" 2>&1 & app_pid=$!
}
