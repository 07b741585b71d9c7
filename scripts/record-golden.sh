#!/usr/bin/env bash
# Records the golden replay again: the bot plays three levels from a fresh start (seed 1) in a
# scratch data folder, recorded as tests/golden/three-levels.replay, and the line the session
# ended with goes to tests/golden/three-levels.expected. Every build replays the file and must end
# on that line (the e2e test GoldenReplayTests, the Linux package in scripts/check-release.sh and
# the Windows package under Wine in scripts/check-windows.sh). Run it when play changes on purpose
# (levels, ground, physics, flow) and say why in the commit.
set -euo pipefail
cd "$(dirname "$0")/.."

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
dotnet build src/app/TrenchRiders.csproj -c Release -nologo -v quiet >"$work/build.log" 2>&1 || { cat "$work/build.log" >&2; exit 1; }
dotnet src/app/bin/Release/net10.0/TrenchRiders.dll --headless --autoplay 3 --seed 1 --reset-progress \
  --data-dir "$work/data" --log-level warning --record "$work/three-levels.replay" >"$work/run.log" 2>&1 || {
  cat "$work/run.log" >&2
  echo "record-golden: the bot's session did not end well; nothing recorded" >&2
  exit 1
}
grep -qx 'autoplay: 3 levels, 3 won, 0 lost' "$work/run.log" || { cat "$work/run.log" >&2; echo "record-golden: the bot did not win all three levels" >&2; exit 1; }
line=$(grep '^record: ' "$work/run.log")
before=$(cat tests/golden/three-levels.expected 2>/dev/null || echo "(none)")
cp "$work/three-levels.replay" tests/golden/three-levels.replay
echo "replay: ${line#record: }" > tests/golden/three-levels.expected
echo "record-golden: was  $before"
echo "record-golden: now  $(cat tests/golden/three-levels.expected)"
