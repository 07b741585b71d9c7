#!/usr/bin/env bash
# The release as a player gets it: publishes the linux-x64 package, unpacks it and plays a level with
# the packed executable, headless, seen from a machine without .NET (no dotnet on the path, no
# runtime folder). Skipped, with the reason, where the platform's runtime pack cannot be restored.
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
mkdir "$work/empty"
if ! env -i HOME="$work" PATH="$work/empty" DOTNET_ROOT="$work/empty" \
    "$game/TrenchRiders" --headless --autoplay 1 --seed 1 --reset-progress --data-dir "$work/data" >"$work/run.log" 2>&1; then
  cat "$work/run.log" >&2
  echo "release check failed: the packed executable did not play a level" >&2
  exit 1
fi

grep -q '^autoplay: 1 levels' "$work/run.log" || { cat "$work/run.log" >&2; echo "release check failed: no autoplay summary" >&2; exit 1; }
echo "release check: $(basename "$package") unpacked and played a level headless without .NET ($(grep '^autoplay:' "$work/run.log"))"
