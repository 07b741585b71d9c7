#!/usr/bin/env bash
# The release as a player gets it: publishes the linux-x64 package, unpacks it and plays a level with
# the packed executable, headless, seen from a machine without .NET (no dotnet on the path, no
# runtime folder), and replays the golden replay to its recorded line. Skipped, with the reason,
# where the platform's runtime pack cannot be restored.
set -euo pipefail
cd "$(dirname "$0")/.."

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

if ! ./scripts/publish.sh linux-x64 "$work/dist" >"$work/publish.log" 2>&1; then
  if grep -qE 'NU1100|NU1101|NU1102|NU1103|NU1301|Unable to load the service index|Failed to download package' "$work/publish.log"; then
    echo "release check skipped: the linux-x64 runtime pack cannot be restored here:"
    grep -m 3 -E 'NU1100|NU1101|NU1102|NU1103|NU1301|Unable to load|Failed to download' "$work/publish.log" | sed 's/^/  /'
    exit 0
  fi
  cat "$work/publish.log" >&2
  echo "release check failed: scripts/publish.sh linux-x64 did not make the package" >&2
  exit 1
fi

package=$(ls "$work"/dist/trench-riders-*-linux-x64.tar.gz)
mkdir "$work/unpacked"
tar -xzf "$package" -C "$work/unpacked"
game=$(ls -d "$work"/unpacked/trench-riders-*-linux-x64)
version=$(basename "$game" | sed 's/^trench-riders-\(.*\)-linux-x64$/\1/')
size=$(stat -c %s "$package")
[ "$size" -le 20000000 ] || { echo "release check failed: $(basename "$package") is $size bytes, more than 20 MB" >&2; exit 1; }
for needed in trench-riders.desktop trench-riders.png; do
  [ -s "$game/$needed" ] || { echo "release check failed: the package has no $needed" >&2; exit 1; }
done
# Desktop environments skip a menu entry they cannot read; validate it where the tool is installed.
if command -v desktop-file-validate >/dev/null; then
  desktop-file-validate "$game/trench-riders.desktop" >&2 || { echo "release check failed: trench-riders.desktop does not validate" >&2; exit 1; }
fi
said=$("$game/TrenchRiders" --version)
[ "$said" = "trench-riders $version" ] || { echo "release check failed: --version said '$said', not 'trench-riders $version'" >&2; exit 1; }
mkdir "$work/empty"
if ! env -i HOME="$work" PATH="$work/empty" DOTNET_ROOT="$work/empty" \
    "$game/TrenchRiders" --headless --autoplay 1 --seed 1 --reset-progress --data-dir "$work/data" >"$work/run.log" 2>&1; then
  cat "$work/run.log" >&2
  echo "release check failed: the packed executable did not play a level" >&2
  exit 1
fi

grep -q '^autoplay: 1 levels' "$work/run.log" || { cat "$work/run.log" >&2; echo "release check failed: no autoplay summary" >&2; exit 1; }
# Compiled ahead, the package keeps no start-up profile (that is for `dotnet run`).
[ ! -e "$work/data/startup.jitprofile" ] || { echo "release check failed: the package wrote a start-up profile" >&2; exit 1; }

# The golden replay ends on the line it was recorded with (scripts/record-golden.sh), as under dotnet run.
expected=$(tr -d '\r' < tests/golden/three-levels.expected)
env -i HOME="$work" PATH="$work/empty" DOTNET_ROOT="$work/empty" \
  "$game/TrenchRiders" --headless --replay "$PWD/tests/golden/three-levels.replay" --log-level warning >"$work/replay.log" 2>&1 || true
actual=$(grep -m 1 '^replay: level' "$work/replay.log" || echo "(no replay line)")
if [ "$actual" != "$expected" ]; then
  cat "$work/replay.log" >&2
  echo "release check failed: the golden replay was recorded as '$expected' and the package plays it to '$actual'" >&2
  exit 1
fi
# A quick click starts the level even with the raylib library stripped of its local symbols.
scripts/check-clicks.sh "$game" || { echo "release check failed: a quick click was lost" >&2; exit 1; }
# On a screen smaller than the window it asks for, the window fits and the frame drawn is its size.
scripts/check-small-screen.sh "$game" || { echo "release check failed: the window on a small screen" >&2; exit 1; }
echo "release check: $(basename "$package") unpacked and played a level headless without .NET ($(grep '^autoplay:' "$work/run.log")); golden ${expected#replay: }; $((size / 1000)) kB"
