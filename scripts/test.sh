#!/usr/bin/env bash
# Runs every test, in Debug and in Release. On a fresh Debian machine (as root) it first installs the virtual display and the
# GL packages the windowed tests need; without a display those tests skip and say why.
set -euo pipefail
cd "$(dirname "$0")/.."

need=()
command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb xauth)
ldconfig -p 2>/dev/null | grep -q 'libGL.so.1' || need+=(libgl1 libgl1-mesa-dri libglx-mesa0)
# The X test extension's client library sends the window test's clicks and key taps.
ldconfig -p 2>/dev/null | grep -q 'libXtst.so.6' || need+=(libxtst6)
if [ ${#need[@]} -gt 0 ]; then
  if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
    echo "installing: ${need[*]}"
    (apt-get update -qq || true) >/dev/null
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null ||
      echo "note: could not install ${need[*]}; windowed tests will be skipped"
  else
    echo "note: missing ${need[*]}; windowed tests will be skipped"
  fi
fi

dotnet restore TrenchRiders.slnx
# Debug and Release both: editor-only lines compile into Debug alone, and Release is what players run.
status=0
for configuration in Debug Release; do
  echo "== $configuration"
  if command -v xvfb-run >/dev/null 2>&1; then
    xvfb-run -a -s "-screen 0 1280x720x24" dotnet test TrenchRiders.slnx --no-restore -c "$configuration" "$@" || status=1
  else
    dotnet test TrenchRiders.slnx --no-restore -c "$configuration" "$@" || status=1
  fi
done
exit $status
