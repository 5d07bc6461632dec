#!/usr/bin/env bash
# Makes the map screen's small pictures with ImageMagick into content/images/:
#   poiN_bubble.png        the selection bubble of POI N (its number, or A for the atrium)
#   poiN_start_bubble.png  the start bubble of POI N (a play mark)
#   poiN_overlay.png       the picture laid over the video scene while POI N's video starts
#   onboarding_page1.png, onboarding_page2.png   the onboarding's two-page indicator
# for N = 0 (the atrium) to 5, in the order of content/site/pois.json. Nothing here holds words,
# so the pictures serve every language.
#
# Usage: scripts/make-images.sh [--out DIR]     (DIR/content/images instead of the repository's)
#
# Runs are reproducible: no time stamps or other metadata in the files, palettes kept small.
set -euo pipefail

root="$(cd "$(dirname "$0")/.." && pwd)"
out="$root"
while [ $# -gt 0 ]; do
  case "$1" in
    --out) shift; out="$(mkdir -p "$1" && cd "$1" && pwd)" ;;
    -h|--help) sed -n '2,12p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "make-images: unknown argument '$1' (try --help)" >&2; exit 2 ;;
  esac
  shift
done

command -v convert >/dev/null 2>&1 || { echo "make-images: ImageMagick's convert is missing (apt-get install imagemagick)" >&2; exit 1; }

font=""
for f in "$root/content/fonts/DejaVuSans-Bold.ttf" /usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf; do
  if [ -f "$f" ]; then font="$f"; break; fi
done
[ -n "$font" ] || { echo "make-images: no DejaVu Sans Bold font (install fonts-dejavu-core)" >&2; exit 1; }

dest="$out/content/images"
mkdir -p "$dest"

# Written without time stamps, gamma or other chunks that would differ between runs or machines.
save=(-strip -define png:exclude-chunks=date,time -define png:compression-level=9)

# One colour per POI: the atrium, Willow Gate, The Iron Reeds, Heron Bridge, Lantern Lawn, Quiet Orchard.
colours=("#2F6F8F" "#5E8C61" "#A0522D" "#6B5B95" "#D9A441" "#7A9A3A")
darks=("#173847" "#2F4630" "#502916" "#352D4A" "#6C5220" "#3D4D1D")
glyphs=("A" "1" "2" "3" "4" "5")

for i in 0 1 2 3 4 5; do
  c="${colours[$i]}"; d="${darks[$i]}"; g="${glyphs[$i]}"

  # Bubble: a disc in the POI's colour with a white ring and its glyph, on transparency.
  convert -size 192x192 xc:none \
    -fill white -draw "circle 96,96 96,6" \
    -fill "$c" -draw "circle 96,96 96,18" \
    -font "$font" -pointsize 92 -fill white -gravity center -annotate +0+4 "$g" \
    "${save[@]}" "PNG32:$dest/poi${i}_bubble.png"

  # Start bubble: the same disc in amber with a play mark and a small badge in the POI's colour.
  convert -size 192x192 xc:none \
    -fill white -draw "circle 96,96 96,6" \
    -fill "#E8A33D" -draw "circle 96,96 96,18" \
    -fill white -draw "polygon 76,56 76,136 140,96" \
    -fill white -draw "circle 152,40 152,10" \
    -fill "$c" -draw "circle 152,40 152,16" \
    -font "$font" -pointsize 30 -fill white -gravity northwest -annotate +142+22 "$g" \
    "${save[@]}" "PNG32:$dest/poi${i}_start_bubble.png"

  # Overlay: a sky in the POI's colours over a dark ground, a sun and the POI's glyph.
  convert -size 640x320 "gradient:$c-$d" \
    -fill "$d" -draw "rectangle 0,236 640,320" \
    -fill "#F4EFE6" -draw "circle 510,92 510,52" \
    -fill "#F4EFE6" -draw "rectangle 0,232 640,236" \
    -font "$font" -pointsize 150 -fill "#F4EFE6" -gravity west -annotate +60-20 "$g" \
    +dither -colors 48 -type TrueColor "${save[@]}" "PNG24:$dest/poi${i}_overlay.png"
done

# The onboarding's page indicator: two dots, the current page's filled.
convert -size 120x40 xc:none \
  -fill "#1F5159" -draw "circle 30,20 30,6" \
  -stroke "#1F5159" -strokewidth 4 -fill none -draw "circle 90,20 90,8" \
  "${save[@]}" "PNG32:$dest/onboarding_page1.png"
convert -size 120x40 xc:none \
  -stroke "#1F5159" -strokewidth 4 -fill none -draw "circle 30,20 30,8" \
  -stroke none -fill "#1F5159" -draw "circle 90,20 90,6" \
  "${save[@]}" "PNG32:$dest/onboarding_page2.png"

echo "make-images: wrote $(ls "$dest" | wc -l) pictures to $dest"
