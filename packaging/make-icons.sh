#!/usr/bin/env bash
# Draws the application icon's PNG sizes from its SVG (Debian package librsvg2-bin).
# Run it after changing the SVG, and commit the PNGs with it: the build and the install use them as they are.
set -euo pipefail
cd "$(dirname "$0")/icons/hicolor"

command -v rsvg-convert >/dev/null || { echo "rsvg-convert is missing (Debian package librsvg2-bin)" >&2; exit 1; }
for size in 16 22 24 32 48 64 128 256 512; do
  mkdir -p "${size}x${size}/apps"
  rsvg-convert --width "$size" --height "$size" scalable/apps/kelvara.svg --output "${size}x${size}/apps/kelvara.png"
done
