#!/usr/bin/env bash
# An unpacked release (the Linux build, or the Windows build under Wine) on an 800x600 screen, smaller
# than the 1280x720 window it asks for: the window opens at a size that fits, the game says that size,
# and the frame it draws (its screenshot) is that size. Runs on a virtual display of its own; prints one
# line and exits 0, or says what differs and exits 1. Needs Xvfb and python3, and Wine for Windows.
# Usage: scripts/check-small-screen.sh GAME_DIR
set -euo pipefail
game=$(cd "${1:?usage: scripts/check-small-screen.sh GAME_DIR}" && pwd)
for tool in Xvfb python3; do
  command -v "$tool" >/dev/null || { echo "check-small-screen: $tool is missing (apt-get install xvfb python3)" >&2; exit 1; }
done

work=$(mktemp -d)
server=
cleanup() {
  [ -n "${WINEPREFIX:-}" ] && { wineserver -k 2>/dev/null; wineserver -w 2>/dev/null; } || true
  [ -n "$server" ] && kill "$server" 2>/dev/null || true
  rm -rf "$work" || true
}
trap cleanup EXIT

if [ -e "$game/TrenchRiders.exe" ]; then
  command -v wine >/dev/null || { echo "check-small-screen: wine is missing (apt-get install wine64)" >&2; exit 1; }
  export WINEPREFIX="$work/prefix" WINEDEBUG=-all
  winwork="Z:${work//\//\\}"
  run=(wine "$game/TrenchRiders.exe" --data-dir "$winwork\\data" --screenshot "$winwork\\shot.png")
  what="the Windows build under Wine"
else
  run=("$game/TrenchRiders" --data-dir "$work/data" --screenshot "$work/shot.png")
  what="the Linux build"
fi

Xvfb -displayfd 3 -screen 0 800x600x24 -nolisten tcp 3>"$work/display" 2>/dev/null &
server=$!
for _ in $(seq 1 100); do [ -s "$work/display" ] && break; sleep 0.1; done
export DISPLAY=":$(head -n 1 "$work/display")"

timeout 300 "${run[@]}" --frames 120 >"$work/run.log" 2>&1 || { cat "$work/run.log" >&2; echo "check-small-screen: $what did not run" >&2; exit 1; }
said=$(tr -d '\r' <"$work/run.log" | sed -n 's/^\[info\] Window open: \([0-9]*x[0-9]*\)\.$/\1/p' | head -n 1)
drawn=$(python3 -c 'import struct, sys; d = open(sys.argv[1], "rb").read(24); print("%dx%d" % struct.unpack(">II", d[16:24]))' "$work/shot.png")
w=${said%x*}
h=${said#*x}
if [ -z "$said" ] || [ "$w" -gt 800 ] || [ "$h" -gt 600 ] || [ "$said" != "$drawn" ]; then
  cat "$work/run.log" >&2
  echo "check-small-screen: on an 800x600 screen $what said its window is '${said:-?}' and drew $drawn" >&2
  exit 1
fi
echo "check-small-screen: on an 800x600 screen $what opened at $said and drew $drawn"
