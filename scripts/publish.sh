#!/usr/bin/env bash
# Makes a release of the game: for each platform a self-contained build compiled ahead of time (it runs
# where no .NET is installed), packed with its content, the native raylib library and a short README as
#   OUTDIR/trench-riders-VERSION-linux-x64.tar.gz   or   OUTDIR/trench-riders-VERSION-win-x64.zip
# Usage: scripts/publish.sh [RID] [OUTDIR]
#   RID     linux-x64 or win-x64; both when left out
#   OUTDIR  where the packages go (default: dist)
set -euo pipefail
cd "$(dirname "$0")/.."

rids=(linux-x64 win-x64)
out=dist
case "${1:-}" in
  linux-x64|win-x64) rids=("$1"); out=${2:-dist} ;;
  -h|--help) sed -n '2,7p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
  "") ;;
  -*) echo "publish: unknown option $1" >&2; exit 2 ;;
  *)
    if [ $# -gt 1 ]; then
      echo "publish: unknown platform '$1' (linux-x64 or win-x64)" >&2
      exit 2
    fi
    out=$1 ;;
esac

project=src/app/TrenchRiders.csproj
version=$(dotnet msbuild "$project" -getProperty:Version)
mkdir -p "$out"
out=$(cd "$out" && pwd)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

for rid in "${rids[@]}"; do
  name="trench-riders-$version-$rid"
  stage="$work/$name"
  echo "publish: $name"
  # Self-contained, ReadyToRun composite: set for any build with a platform (Publish.props).
  dotnet publish "$project" -c Release -r "$rid" -o "$stage" -nologo -v quiet
  # Documentation and debug files are for developers, not players; so are the runtime's debugger,
  # crash-dump and tracing libraries and its two stand-alone collectors, which only a setting loads.
  find "$stage" \( -name '*.xml' -o -name '*.pdb' -o -name 'createdump*' -o -name '*mscordaccore*' -o -name '*mscordbi*' \
    -o -name '*clrgc*' -o -name 'libcoreclrtraceptprovider.so' -o -name 'Microsoft.DiaSymReader.Native.*' \) -delete

  case "$rid" in
    win-x64) exe=TrenchRiders.exe; native=raylib.dll; run='TrenchRiders.exe' ;;
    *) exe=TrenchRiders; native=libraylib.so; run='./TrenchRiders' ;;
  esac
  for needed in "$exe" "$native" Resources Resources/fonts/DejaVuSans.ttf trench-riders.png; do
    if [ ! -e "$stage/$needed" ]; then
      echo "publish: $needed is missing from the $rid build" >&2
      exit 1
    fi
  done

  cat > "$stage/README.txt" <<TEXT
Trench Riders $version ($rid)

Drag sideways with the mouse to spread the two riders apart and bring them back together: the
digger between them cuts the ground they enclosed out, and the enemies standing on it fall in.
Reach the finish line to win the level.

Start the game:  $run
Everything it needs comes with it: no .NET has to be installed. It needs OpenGL 3.3 graphics
(on Linux, for example the Mesa packages libgl1 and libgl1-mesa-dri).

Keys: Escape pauses, F11 toggles fullscreen, F3 shows the debug overlay.
Command line: $run --help  (every flag, the keys, the data folder and the exit codes)
Version: $run --version
TEXT

  if [ "$rid" = linux-x64 ]; then
    # A menu entry for the desktop; its paths are where the README below says to unpack.
    cat > "$stage/trench-riders.desktop" <<DESKTOP
[Desktop Entry]
Type=Application
Version=1.4
Name=Trench Riders
Comment=Spread two riders apart and cut the ground out under the enemies
Exec=/opt/trench-riders/TrenchRiders
Path=/opt/trench-riders
Icon=/opt/trench-riders/trench-riders.png
Terminal=false
Categories=Game;ArcadeGame;
DESKTOP
    cat >> "$stage/README.txt" <<'TEXT'

In your desktop's menu: unpacked as /opt/trench-riders, copy trench-riders.desktop to
~/.local/share/applications/. Unpacked anywhere else, run this in the game's folder instead:
  sed "s|/opt/trench-riders|$PWD|g" trench-riders.desktop > ~/.local/share/applications/trench-riders.desktop
Your progress is kept in ~/.local/share/trench-riders ($XDG_DATA_HOME/trench-riders where set).
TEXT
  else
    cat >> "$stage/README.txt" <<'TEXT'

Your progress is kept in %LOCALAPPDATA%\trench-riders. Started from a command prompt, the game
prints there but the prompt does not wait for it: use  start /wait TrenchRiders.exe --help
TEXT
  fi

  case "$rid" in
    win-x64)
      package="$out/$name.zip"
      rm -f "$package"
      if command -v zip >/dev/null 2>&1; then
        (cd "$work" && zip -qr "$package" "$name")
      else
        python3 -c 'import shutil, sys; shutil.make_archive(sys.argv[1][:-4], "zip", sys.argv[2], sys.argv[3])' "$package" "$work" "$name"
      fi ;;
    *)
      package="$out/$name.tar.gz"
      tar -C "$work" -czf "$package" "$name" ;;
  esac
  rm -rf "$stage"
  echo "publish: $package"
done
