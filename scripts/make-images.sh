#!/usr/bin/env bash
# Makes the app's pictures into content/images/, for N = 0 (the atrium) to 5 in the order of
# content/site/pois.json:
#   poiN_overlay.png       the picture over the video scene while POI N's video starts: a view of
#                          its artwork, rendered from the same scene as its video
#   poiN_bubble.png        the map's selection bubble of POI N: a round thumbnail of the artwork
#                          with its number (A for the atrium)
#   poiN_start_bubble.png  the start bubble: the thumbnail under the play mark
#   onboarding_map.png, onboarding_start.png   the onboarding's two pages' pictures
#   safety.png             the safety notice's picture
#   onboarding_page1.png, onboarding_page2.png   the onboarding's two-page indicator
# drawn by tools/Quorvane.ContentTools (SkiaSharp, and the POI videos' renderer), built here with
# dotnet. Nothing here holds words, so the pictures serve every language.
#
# Usage: scripts/make-images.sh [--out DIR] [--threads N]
#   --out DIR     DIR/content/images instead of the repository's
#   --threads N   cores the renderer uses (default: all but one, at most 8)
#
# Runs are reproducible: the same site data, fonts and .NET give the same bytes (no time stamps
# or other metadata in the files).
set -euo pipefail

root="$(cd "$(dirname "$0")/.." && pwd)"
out="$root"
threads=$(( $(nproc 2>/dev/null || echo 2) - 1 ))
[ "$threads" -gt 8 ] && threads=8
[ "$threads" -lt 1 ] && threads=1
while [ $# -gt 0 ]; do
  case "$1" in
    --out) shift; out="$(mkdir -p "$1" && cd "$1" && pwd)" ;;
    --threads) shift; [[ "${1:-}" =~ ^[1-9][0-9]*$ ]] || { echo "make-images: --threads takes a number of cores, not '${1:-}'" >&2; exit 2; }; threads="$1" ;;
    -h|--help) sed -n '2,22p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "make-images: unknown argument '$1' (try --help)" >&2; exit 2 ;;
  esac
  shift
done

command -v dotnet >/dev/null 2>&1 || { echo "make-images: the pictures are drawn by a .NET tool; install the .NET 10 SDK (see scripts/setup.sh)" >&2; exit 1; }
fonts="$root/content/fonts"
[ -f "$fonts/DejaVuSans-Bold.ttf" ] || fonts=/usr/share/fonts/truetype/dejavu
[ -f "$fonts/DejaVuSans-Bold.ttf" ] || { echo "make-images: no DejaVu Sans Bold font (install fonts-dejavu-core)" >&2; exit 1; }

dest="$out/content/images"
mkdir -p "$dest"
dotnet build "$root/tools/Quorvane.ContentTools" -c Release -nologo -v q >/dev/null || { echo "make-images: building tools/Quorvane.ContentTools failed" >&2; exit 1; }
dotnet "$root/tools/Quorvane.ContentTools/bin/Release/net10.0/Quorvane.ContentTools.dll" images "$root/content/site" "$dest" --threads "$threads" --fonts "$fonts"
echo "make-images: wrote $(ls "$dest" | wc -l) pictures to $dest"
