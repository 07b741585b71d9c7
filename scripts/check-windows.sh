#!/usr/bin/env bash
# The Windows release as a player gets it, played under Wine: publishes the win-x64 package (at
# most 20 MB, a windowed program with an icon), unpacks it and, in a scratch Wine prefix, checks
# that it says its version and keeps its data in %LOCALAPPDATA%, plays three levels headless,
# replays the golden replay (tests/golden) to the line it was recorded with, leaving no scratch
# folder in the temporary folder, then opens the window under a virtual display and checks its
# screenshot against the same moment drawn by the Linux build (scripts/shot-check.py). Installs
# Wine where it is missing (as root on Debian); where Wine cannot run, says so in one line and fails.
set -euo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)

fail() { echo "windows check failed: $*" >&2; exit 1; }

# Under a virtual display (re-run by the outer part below): every Wine step, so one display serves them all.
if [ "${1:-}" = --under-display ]; then
  work=$2
  size=$3
  game=$(ls -d "$work"/unpacked/trench-riders-*-win-x64)
  export WINEPREFIX="$work/prefix" WINEDEBUG=-all WINEDLLOVERRIDES="mscoree,mshtml="
  win() { echo "Z:${1//\//\\}"; }
  # Wine ends each console line with CRLF, as Windows does.
  play() { wine "$game/TrenchRiders.exe" "$@" 2>&1 | tr -d '\r'; return "${PIPESTATUS[0]}"; }
  trap 'wineserver -k >/dev/null 2>&1 || true' EXIT
  # A first boot of a prefix now and then fails without a word; a second one, after the server has
  # gone, has always come up.
  if ! wineboot -i >"$work/wineboot.log" 2>&1; then
    wineserver -k >/dev/null 2>&1 || true
    wineserver -w >/dev/null 2>&1 || true
    if ! wineboot -i >>"$work/wineboot.log" 2>&1; then
      fail "Wine cannot start a Windows prefix here (twice): $(grep -m 1 -v '^$' "$work/wineboot.log" || echo "wineboot failed")"
    fi
    echo "windows check: the first wineboot failed, the second came up" >&2
  fi

  version=$(basename "$game" | sed 's/^trench-riders-\(.*\)-win-x64$/\1/')
  said=$(play --version) || true
  [ "$said" = "trench-riders $version" ] || fail "the windowed program's --version printed '$said', not 'trench-riders $version'"
  # Without --data-dir: the data goes to %LOCALAPPDATA%, and the log says first what wrote it.
  play --headless --frames 30 --log-level error >"$work/default.log" || { cat "$work/default.log" >&2; fail "the Windows build did not run on its own data folder"; }
  log=$(ls "$WINEPREFIX"/drive_c/users/*/AppData/Local/trench-riders/trench-riders.log 2>/dev/null | head -1)
  [ -n "$log" ] || fail "no trench-riders.log under %LOCALAPPDATA%\\trench-riders after a run without --data-dir"
  first=$(head -1 "$log" | tr -d '\r')
  case "$first" in "trench-riders $version ("*) ;; *) fail "the log's first line is '$first', not the version" ;; esac

  play --headless --autoplay 3 --seed 1 --reset-progress --data-dir "$(win "$work/data")" --log-level warning >"$work/autoplay.log" ||
    { cat "$work/autoplay.log" >&2; fail "the Windows build did not play three levels"; }
  summary=$(grep '^autoplay:' "$work/autoplay.log" | head -1)
  [ "$summary" = "autoplay: 3 levels, 3 won, 0 lost" ] || { cat "$work/autoplay.log" >&2; fail "the Windows build's autoplay ended '$summary'"; }

  expected=$(tr -d '\r' < tests/golden/three-levels.expected)
  play --headless --replay "$(win "$root/tests/golden/three-levels.replay")" --log-level warning >"$work/replay.log" || true
  actual=$(grep -m 1 '^replay: level' "$work/replay.log" || echo "(no replay line)")
  if [ "$actual" != "$expected" ]; then
    cat "$work/replay.log" >&2
    fail "the golden replay was recorded as '$expected' and the Windows build plays it to '$actual'"
  fi
  left=$(find "$WINEPREFIX/drive_c" -maxdepth 8 -type d -name 'trench-riders-replay-*' 2>/dev/null | head -1)
  [ -z "$left" ] || fail "the replay left its scratch folder behind: $left"

  # The start panel after four seconds of a fixed recording: the same frame on both systems.
  dotnet src/app/bin/Release/net10.0/TrenchRiders.dll --headless --frames 240 --seed 1 --reset-progress \
    --data-dir "$work/linux-data" --record "$work/panel.replay" --log-level error >/dev/null
  dotnet src/app/bin/Release/net10.0/TrenchRiders.dll --replay "$work/panel.replay" --screenshot "$work/linux.png" >"$work/linux-shot.log" 2>&1 ||
    { cat "$work/linux-shot.log" >&2; fail "the Linux build did not draw the reference screenshot"; }
  play --replay "$(win "$work/panel.replay")" --screenshot "$(win "$work/windows.png")" >"$work/windows-shot.log" ||
    { cat "$work/windows-shot.log" >&2; fail "the Windows build did not open its window and write a screenshot"; }
  python3 scripts/shot-check.py "$work/windows.png" "$work/linux.png" || fail "the Windows build's window does not show the game as the Linux build draws it"
  # The same sound device, found or missing on the same machine, is said the same way.
  linux_sound=$(grep -m 1 'No sound: ' "$work/linux-shot.log" || echo "(sound opened)")
  windows_sound=$(grep -m 1 'No sound: ' "$work/windows-shot.log" || echo "(sound opened)")
  [ "$linux_sound" = "$windows_sound" ] || fail "the sound line differs: Linux '$linux_sound', Windows '$windows_sound'"

  echo "windows check: $(basename "$game") ($((size / 1000)) kB, windowed, with an icon) under $(wine --version): $summary; golden ${expected#replay: }; window drawn as on Linux; data in %LOCALAPPDATA%"
  exit 0
fi

need=()
command -v wine >/dev/null 2>&1 || need+=(wine wine64)
command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb xauth)
command -v python3 >/dev/null 2>&1 || need+=(python3)
if [ ${#need[@]} -gt 0 ] && [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
  echo "installing: ${need[*]}"
  (apt-get update -qq || true) >/dev/null
  DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null 2>&1 || true
fi
command -v wine >/dev/null 2>&1 || fail "Wine is not installed and could not be installed here (apt-get install wine wine64, as root)"
command -v xvfb-run >/dev/null 2>&1 || fail "no virtual display (xvfb-run) to open the Windows build's window on"
command -v python3 >/dev/null 2>&1 || fail "no python3 to check the Windows build's screenshot with"

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
./scripts/publish.sh win-x64 "$work/dist" >"$work/publish.log" 2>&1 ||
  { cat "$work/publish.log" >&2; fail "scripts/publish.sh win-x64 did not make the package"; }
# The reference for the line and the picture: the build `dotnet run` plays.
dotnet build src/app/TrenchRiders.csproj -c Release -nologo -v quiet >"$work/build.log" 2>&1 ||
  { cat "$work/build.log" >&2; fail "the Linux build failed"; }
package=$(ls "$work"/dist/trench-riders-*-win-x64.zip)
size=$(stat -c %s "$package")
[ "$size" -le 20000000 ] || fail "$(basename "$package") is $size bytes, more than 20 MB"
mkdir "$work/unpacked"
python3 -c 'import sys, zipfile; zipfile.ZipFile(sys.argv[1]).extractall(sys.argv[2])' "$package" "$work/unpacked"
python3 scripts/pe-check.py "$work"/unpacked/trench-riders-*-win-x64/TrenchRiders.exe >"$work/pe.log" || fail "$(cat "$work/pe.log")"
# A quick click (press and release inside one frame) starts the level through the window's messages.
scripts/check-clicks.sh "$(ls -d "$work"/unpacked/trench-riders-*-win-x64)" || fail "a quick click was lost in the Windows build"
scripts/check-small-screen.sh "$(ls -d "$work"/unpacked/trench-riders-*-win-x64)" || fail "the Windows build's window on a small screen"
# A screen larger than the window: the window gets the size it asks for, as on the Linux reference.
xvfb-run ${CHECK_XVFB_ARGS:--a} -s "-screen 0 1920x1080x24" "$0" --under-display "$work" "$size"
