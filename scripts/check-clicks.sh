#!/usr/bin/env bash
# A quick click, as a tool or a touchpad's tap sends it (press and release back to back, inside one
# frame), starts the level in an unpacked release: the Linux build with its raylib library stripped of
# every symbol it does not export, or the Windows build under Wine. Runs on a virtual display of its
# own; prints one line and exits 0 when the level started, 1 when the click was lost. Needs Xvfb,
# python3 and the X test extension's library (libXtst6), and Wine for the Windows build.
# Usage: scripts/check-clicks.sh GAME_DIR     (the unpacked folder holding TrenchRiders or TrenchRiders.exe)
set -euo pipefail
game=$(cd "${1:?usage: scripts/check-clicks.sh GAME_DIR}" && pwd)
for tool in Xvfb python3; do
  command -v "$tool" >/dev/null || { echo "check-clicks: $tool is missing (apt-get install xvfb python3)" >&2; exit 1; }
done

work=$(mktemp -d)
server=
app=
cleanup() {
  [ -n "$app" ] && kill "$app" 2>/dev/null || true
  # Wine's own server keeps the prefix's programs: end them before the prefix goes.
  [ -n "${WINEPREFIX:-}" ] && { wineserver -k 2>/dev/null; wineserver -w 2>/dev/null; } || true
  [ -n "$server" ] && kill "$server" 2>/dev/null || true
  rm -rf "$work" || true
}
trap cleanup EXIT

if [ -e "$game/TrenchRiders.exe" ]; then
  command -v wine >/dev/null || { echo "check-clicks: wine is missing (apt-get install wine64)" >&2; exit 1; }
  export WINEPREFIX="$work/prefix" WINEDEBUG=-all
  run=(wine "$game/TrenchRiders.exe" --data-dir "Z:${work//\//\\}\\data")
  what="the Windows build under Wine"
else
  # The library as a stripped build ships it: only its exported symbols left.
  cp -r "$game" "$work/game"
  lib=$(find "$work/game" -name 'libraylib.so*' -type f | head -n 1)
  strip --strip-unneeded "$lib"
  run=("$work/game/TrenchRiders" --data-dir "$work/data")
  what="the Linux build with $(basename "$lib") stripped"
fi

# -displayfd: the server picks a free display and writes its number once it listens.
Xvfb -displayfd 3 -screen 0 1280x720x24 -nolisten tcp 3>"$work/display" 2>/dev/null &
server=$!
for _ in $(seq 1 100); do [ -s "$work/display" ] && break; sleep 0.1; done
export DISPLAY=":$(head -n 1 "$work/display")"

"${run[@]}" --frames 20000 >"$work/run.log" 2>&1 &
app=$!
# The start panel is up once the first level has loaded; a second later it takes a click.
wait_for() {
  for _ in $(seq 1 "$2"); do grep -q "$1" "$work/run.log" 2>/dev/null && return 0; sleep 0.5; done
  return 1
}
if ! wait_for '"call":"levelStarted"' 240; then
  cat "$work/run.log" >&2
  echo "check-clicks: $what never showed the start panel" >&2
  exit 1
fi
sleep 2
# As `xdotool mousemove 640 420 click 1` sends it: the X test extension's press and release back to back.
python3 - <<'PY' || { echo "check-clicks: the click could not be sent (libXtst.so.6 missing?)" >&2; exit 1; }
import ctypes
x11, xtst = ctypes.CDLL("libX11.so.6"), ctypes.CDLL("libXtst.so.6")
x11.XOpenDisplay.restype = ctypes.c_void_p
display = ctypes.c_void_p(x11.XOpenDisplay(None))
xtst.XTestFakeMotionEvent(display, -1, 640, 420, 0)
xtst.XTestFakeButtonEvent(display, 1, 1, 0)
xtst.XTestFakeButtonEvent(display, 1, 0, 0)
x11.XSync(display, 0)
x11.XCloseDisplay(display)
PY

# Started, the riders ride on unsteered until they crash: the level's end is the proof.
if wait_for '"call":"levelFinished"' 180; then
  echo "check-clicks: a quick click started the level in $what"
  exit 0
fi
grep -m 1 'Mouse clicks shorter' "$work/run.log" >&2 || true
echo "check-clicks: a quick click was lost in $what (the level never started)" >&2
exit 1
