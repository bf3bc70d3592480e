#!/usr/bin/env bash
# Rasterises every SVG under assets/sprites into one labelled contact sheet, so the art can be
# looked at without starting the game.
#   bash tools/preview-sprites.sh [output.png] [cell size in px]
# Installs librsvg2-bin (rsvg-convert) and imagemagick (montage) when they are missing.
set -euo pipefail
cd "$(dirname "$0")/.."
out=${1:-artifacts/sprites-contact-sheet.png}
cell=${2:-220}

need=()
command -v rsvg-convert >/dev/null 2>&1 || need+=(librsvg2-bin)
command -v montage >/dev/null 2>&1 || need+=(imagemagick)
font=/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf
[[ -f $font ]] || need+=(fonts-dejavu-core)
if ((${#need[@]})); then
  if [[ $(id -u) -ne 0 ]]; then SUDO=sudo; else SUDO=; fi
  echo "preview-sprites: installing ${need[*]}"
  $SUDO apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null
fi

tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
mapfile -t files < <(find assets/sprites -name '*.svg' | sort)
((${#files[@]})) || { echo "preview-sprites: no SVG files under assets/sprites" >&2; exit 1; }

i=0
labels=()
for f in "${files[@]}"; do
  png=$(printf '%s/%04d.png' "$tmp" "$i")
  # fit the longer side into the cell, keeping the picture's own aspect ratio
  size=$(rsvg-convert "$f" | identify -format '%w %h' -)
  w=${size% *}; h=${size#* }
  if ((w >= h)); then rsvg-convert -w "$cell" "$f" -o "$png"; else rsvg-convert -h "$cell" "$f" -o "$png"; fi
  labels+=("-label" "${f#assets/sprites/}" "$png")
  i=$((i + 1))
done

mkdir -p "$(dirname "$out")"
# a mid-blue backdrop shows both light and dark shapes, and transparency reads as blue
montage "${labels[@]}" -tile 8x -geometry "${cell}x${cell}+6+6" -background '#5f8fc8' \
  -font "$font" -fill white -pointsize 12 "$out"
echo "preview-sprites: ${#files[@]} sprites -> $out"
