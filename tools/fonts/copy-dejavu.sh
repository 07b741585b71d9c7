#!/usr/bin/env bash
# Copies the game's font, DejaVu Sans (regular and bold), with its licence into the game's content, from
# Debian's fonts-dejavu-core package: the installed one where it is installed, otherwise the package fetched
# with apt-get download (nothing is installed). The files are copied as they are, so the licence's terms
# for modified fonts do not apply. Run it again to take a newer release of the package.
# Usage: tools/fonts/copy-dejavu.sh [DESTDIR]   (default: src/app/Fonts)
set -euo pipefail
cd "$(dirname "$0")/../.."
dest=${1:-src/app/Fonts}
package=fonts-dejavu-core
fonts=(DejaVuSans.ttf DejaVuSans-Bold.ttf)

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
if dpkg-query -W -f='${Status}' "$package" 2>/dev/null | grep -q 'install ok installed'; then
  root=/
  version=$(dpkg-query -W -f='${Version}' "$package")
else
  (cd "$work" && apt-get download -qq "$package") || {
    echo "copy-dejavu: $package is neither installed nor downloadable (run apt-get update first?)" >&2
    exit 1
  }
  deb=$(ls "$work"/*.deb)
  version=$(dpkg-deb -f "$deb" Version)
  root="$work/root"
  dpkg-deb -x "$deb" "$root"
fi

mkdir -p "$dest"
for font in "${fonts[@]}"; do
  source=$(find "$root/usr/share/fonts" -name "$font" -print -quit)
  if [ -z "$source" ]; then
    echo "copy-dejavu: $font is not in $package $version" >&2
    exit 1
  fi
  cp "$source" "$dest/$font"
done

# The font's own licence: the first paragraph of Debian's copyright file (the others cover Debian's packaging).
{
  echo "DejaVu Sans ($(IFS=,; echo "${fonts[*]}" | sed 's/,/, /g')), copied unchanged from Debian's $package $version."
  echo
  awk '/^Files: \*/ { on = 1 } /^Files: debian/ { on = 0 } on' "$root/usr/share/doc/$package/copyright" | sed 's/^ \.$//; s/^ //'
} > "$dest/LICENSE-DejaVu.txt"
echo "copy-dejavu: ${fonts[*]} and LICENSE-DejaVu.txt from $package $version into $dest"
