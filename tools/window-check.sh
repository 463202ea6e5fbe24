#!/usr/bin/env bash
# The real game window on a virtual display with a window manager, driven by xdotool as a player would:
#   1. a remembered window too big for this screen opens fitted to it;
#   2. Space starts a race, Escape pauses it, Escape resumes it: the game's log must show the same game time at the
#      pause and the resume, some frames apart;
#   3. Alt+F4 mid-race closes the game, which saves its window place on the way out.
# Needs: xvfb, openbox, xdotool (Debian packages of those names) and a Release build of src/BalloonRelay.
#   tools/window-check.sh [output folder for the log and pictures, default out/window-check]
set -euo pipefail
cd "$(dirname "$0")/.."
out=$(realpath -m "${1:-out/window-check}")
mkdir -p "$out"
data=$(mktemp -d)
export XDG_DATA_HOME="$data"
mkdir -p "$data/BalloonRelay"
printf '{ "format": 1, "ints": {}, "floats": {}, "strings": { "settings_window": "2400,200,1080,1920,0" } }\n' > "$data/BalloonRelay/preferences.json"

display_file=$(mktemp)
Xvfb -displayfd 3 -screen 0 1280x1024x24 -nolisten tcp 3>"$display_file" >/dev/null 2>&1 &
xvfb=$!
game=""
cleanup() { [ -n "$game" ] && kill "$game" 2>/dev/null; kill "$wm" "$xvfb" 2>/dev/null || true; rm -rf "$data" "$display_file"; }
wm=""
trap cleanup EXIT
for _ in $(seq 1 100); do [ -s "$display_file" ] && break; sleep 0.1; done
export DISPLAY=":$(head -n1 "$display_file")"
openbox >/dev/null 2>&1 &
wm=$!
sleep 1

log="$out/game.log"
dotnet run -c Release --no-build --project src/BalloonRelay >"$log" 2>&1 &
game=$!
win=""
for _ in $(seq 1 120); do win=$(xdotool search --name "Balloon Relay" 2>/dev/null | head -1 || true); [ -n "$win" ] && break; sleep 0.5; done
[ -n "$win" ] || { echo "window check: the game window never opened"; cat "$log"; exit 1; }
sleep 3
fail=0
geometry=$(xwininfo -id "$win")
w=$(awk '/Width:/ {print $2}' <<<"$geometry"); h=$(awk '/Height:/ {print $2}' <<<"$geometry")
x=$(awk '/Absolute upper-left X:/ {print $4}' <<<"$geometry")
echo "window: ${w}x${h} at x=$x"
if [ "$h" -gt 1024 ] || [ $((x + w)) -gt 1280 ]; then echo "FAIL: the remembered window was not fitted to the 1280x1024 screen"; fail=1; else echo "ok   the remembered 1080x1920 window at x=2400 fits the 1280x1024 screen"; fi

xdotool windowactivate --sync "$win" >/dev/null 2>&1 || true
sleep 0.5
xdotool key --window "$win" space; sleep 2.5
xdotool key --window "$win" Escape; sleep 2.5
import -display "$DISPLAY" -window root "$out/paused.png" 2>/dev/null || true
xdotool key --window "$win" Escape; sleep 1.5
xdotool windowactivate --sync "$win" >/dev/null 2>&1 || true
xdotool key --window "$win" alt+F4
for _ in $(seq 1 40); do kill -0 "$game" 2>/dev/null || break; sleep 0.25; done
if kill -0 "$game" 2>/dev/null; then echo "FAIL: Alt+F4 did not close the game"; fail=1
else
  status=0; wait "$game" || status=$?; game=""
  if [ "$status" = 0 ]; then echo "ok   Alt+F4 closed the game mid-race"; else echo "FAIL: the game ended with status $status on Alt+F4"; fail=1; fi
fi

paused=$(grep -m1 '^Paused at frame' "$log" || true)
resumed=$(grep -m1 '^Resumed at frame' "$log" || true)
echo "log: $paused"
echo "log: $resumed"
pf=$(sed -E 's/.*frame ([0-9]+),.*/\1/' <<<"$paused"); pt=$(sed -E 's/.*game time ([0-9.]+) s.*/\1/' <<<"$paused")
rf=$(sed -E 's/.*frame ([0-9]+),.*/\1/' <<<"$resumed"); rt=$(sed -E 's/.*game time ([0-9.]+) s.*/\1/' <<<"$resumed")
if [ -z "$paused" ] || [ -z "$resumed" ]; then echo "FAIL: Escape did not pause and resume the race"; fail=1
elif [ "$pt" != "$rt" ] || [ "$rf" -le $((pf + 30)) ]; then echo "FAIL: game time moved while paused ($pt -> $rt) or too few frames passed ($pf -> $rf)"; fail=1
else echo "ok   paused for $((rf - pf)) frames with the game time standing at $pt s"; fi

saved=$(grep -o '"settings_window": "[^"]*"' "$data/BalloonRelay/preferences.json" || true)
if [ "$saved" = '"settings_window": "2400,200,1080,1920,0"' ] || [ -z "$saved" ]; then echo "FAIL: the window's place was not saved on closing ($saved)"; fail=1; else echo "ok   saved on closing: $saved"; fi
[ "$fail" = 0 ] && echo "window check passed" || echo "window check FAILED"
exit "$fail"
