#!/usr/bin/env bash
# The first window frame of unpacked release packages, taken turn about: for each, the milliseconds
# from process start to the window's GL context (the anti-aliasing line), to the end of the first
# frame (its screenshot written) and to the exit. A Windows package (TrenchRiders.exe) runs under
# Wine, in $WINEPREFIX or a scratch prefix, with one wineserver kept for all runs.
# Usage: DISPLAY=:N bench/first-frame.sh ROUNDS PACKAGE_DIR...
set -euo pipefail
rounds=$1
shift
export WINEDEBUG=-all
scratch=""
if [ -z "${WINEPREFIX:-}" ]; then
  scratch=$(mktemp -d)
  export WINEPREFIX="$scratch/prefix"
fi
for dir in "$@"; do
  if [ -e "$dir/TrenchRiders.exe" ]; then
    wineboot -i >/dev/null 2>&1
    wineserver -p </dev/null >/dev/null 2>&1 || true  # already running: kept as it is
    break
  fi
done

stamp() {
  local s
  s=$(date +%s%N)
  "$@" 2>&1 | while IFS= read -r line; do echo "$(( ($(date +%s%N) - s) / 1000000 )) $line"; done
  echo "$(( ($(date +%s%N) - s) / 1000000 )) exit"
}

for _ in $(seq "$rounds"); do
  for dir in "$@"; do
    data=$(mktemp -d)
    if [ -e "$dir/TrenchRiders.exe" ]; then
      out=$(stamp wine "$dir/TrenchRiders.exe" --frames 1 --screenshot "Z:${data//\//\\}\\s.png" --data-dir "Z:${data//\//\\}")
    else
      out=$(stamp "$dir/TrenchRiders" --frames 1 --screenshot "$data/s.png" --data-dir "$data")
    fi
    gl=$(echo "$out" | grep -m1 ' \[info\] Anti-aliasing' | cut -d' ' -f1 || true)
    frame=$(echo "$out" | grep -m1 'Screenshot written' | cut -d' ' -f1 || true)
    end=$(echo "$out" | grep -m1 ' exit$' | cut -d' ' -f1)
    echo "$(basename "$dir"): GL context ${gl:-?} ms, first frame ${frame:-?} ms, exit $end ms"
    rm -rf "$data"
  done
done
if [ -n "$scratch" ]; then
  wineserver -k >/dev/null 2>&1 || true
  rm -rf "$scratch"
fi
