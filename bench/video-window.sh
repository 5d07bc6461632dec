#!/usr/bin/env bash
# The 360° video benchmark in the real window under Xvfb (docs/performance.md): makes the 4K bench
# clip if it is missing, loops it to 60 s, puts it in a fresh data folder as Heron Bridge's video
# (point3.mp4, so the download cache finds it there), and runs bench/video-window.qscript.
# Prints the frame times of the landing screen and of the playback, the pictures shown and
# passed over, and the resident memory at the start and end of playback (with the peak between).
# Usage: bash bench/video-window.sh [in-process|pipe]   (how the decoder gets its pictures;
# default: in-process where it is built)
set -euo pipefail
if [ $# -gt 0 ]; then
  case "$1" in
    in-process|pipe) export QUORVANE_VIDEO_TRANSPORT="$1" ;;
    *) echo "video-window: unknown transport '$1' (in-process or pipe)" >&2; exit 2 ;;
  esac
fi
root="$(cd "$(dirname "$0")/.." && pwd)"
clip="$root/bench/media/clip3840.mp4"
long="$root/bench/media/clip3840-60s.mp4"
[ -f "$clip" ] || bash "$root/scripts/make-media.sh" --bench-only
if [ ! -f "$long" ]; then
  ffmpeg -hide_banner -loglevel error -nostdin -y -stream_loop 2 -i "$clip" -c copy -fflags +bitexact "$long"
fi
data="$(mktemp -d)"
trap 'rm -rf "$data"' EXIT
cp "$long" "$data/point3.mp4"
dotnet build "$root/Quorvane.slnx" -c Release -nologo -v q >/dev/null
app="$root/src/Quorvane.Desktop/bin/Release/net10.0/quorvane.dll"
xvfb-run -a -s "-screen 0 1920x1200x24" dotnet "$app" --script "$root/bench/video-window.qscript" --data "$data" --window 1600x1000 --frame-stats \
  | grep -E "^frame-stats|^memory|ended after|script:|error" || true
