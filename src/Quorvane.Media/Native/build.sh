#!/usr/bin/env bash
# Builds the in-process video decoder, libquorvane-media.so, from quorvane_media.c against the
# system's libav headers (Debian: libavformat-dev, libavcodec-dev, libavutil-dev, libswscale-dev,
# pkg-config and a C compiler, which scripts/setup.sh installs). Run by the Quorvane.Media
# build. Where they are missing it says so and builds nothing: the app then decodes videos
# through an ffmpeg process.
# Usage: build.sh SOURCE OUTPUT
set -uo pipefail
src="$1"
out="$2"
libs="libavformat libavcodec libavutil libswscale"
if ! command -v cc >/dev/null 2>&1 || ! command -v pkg-config >/dev/null 2>&1 || ! pkg-config --exists $libs 2>/dev/null; then
  echo "quorvane-media: not built (needs cc, pkg-config and the $libs headers; scripts/setup.sh installs them): videos decode through an ffmpeg process"
  rm -f "$out"
  exit 0
fi
mkdir -p "$(dirname "$out")"
# shellcheck disable=SC2046
if ! cc -O2 -Wall -Wextra -Werror -shared -fPIC -fvisibility=hidden "$src" $(pkg-config --cflags --libs $libs) -o "$out.tmp"; then
  rm -f "$out.tmp" "$out"
  echo "quorvane-media: $src did not compile" >&2
  exit 1
fi
mv -f "$out.tmp" "$out"
