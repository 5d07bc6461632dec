#!/usr/bin/env bash
# Draws up the town round the museum's grounds from the site's own data (its box and its river)
# into content/site/town.geojson: streets, blocks and houses, parks, fields and woods, the river
# running on from both ends of the site's. The town is made, never edited by hand: the same site
# gives the same file byte for byte (a test holds the committed file to that).
#
# Usage: scripts/make-town.sh [--out FILE]     (FILE instead of content/site/town.geojson)
set -euo pipefail

root="$(cd "$(dirname "$0")/.." && pwd)"
out="$root/content/site/town.geojson"
while [ $# -gt 0 ]; do
  case "$1" in
    --out) shift; out="$1" ;;
    -h|--help) sed -n '2,8p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "make-town: unknown argument '$1' (try --help)" >&2; exit 2 ;;
  esac
  shift
done

dotnet build "$root/tools/Quorvane.ContentTools" -c Release -nologo -v q >/dev/null
dotnet "$root/tools/Quorvane.ContentTools/bin/Release/net10.0/Quorvane.ContentTools.dll" town "$root/content/site" "$out"
