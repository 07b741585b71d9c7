#!/usr/bin/env bash
# Riding allocates nothing: the frame benchmark (the game headless from boot, the bot riding with a
# fixed seed, 3,000 frames) fails when a riding frame allocates or a garbage collection runs in one.
# A frame of the game that allocates does so in every run; about one run in twenty to forty the
# runtime itself allocates once in some frame (98,352 B, never the same frame), so a failing run is
# run once more and only two failures in a row fail the check.
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build bench -c Release -nologo -v q -clp:NoSummary >/dev/null
for attempt in 1 2; do
  if out=$(dotnet bench/bin/Release/net10.0/Tarvex.Bench.dll frame --check 2>&1); then
    echo "$out" | tail -1
    exit 0
  fi
  echo "$out" | sed -n '/^frame check failed/,$p'
done
echo "riding check failed: riding frames allocated or collected in two runs in a row" >&2
exit 1
