#!/usr/bin/env bash
# Installs what the app and its tests need on a Debian machine: the .NET SDK's packages are
# restored by dotnet itself; this adds ffmpeg (video decoding and the sample media), the libav
# headers and a C compiler (the build compiles the in-process video decoder against them), libjpeg-turbo
# (JPEG photos, and cjpeg for the photo bench), Xvfb (the window tests), GTK 3 (which OpenCV's
# native library, the marker tracking's, is linked against), and the libraries Raylib's window
# needs; and, where it can, xdg-utils, with which the panel's Gallery opens a photo in the
# desktop's viewer. Safe to run again: it only installs what is missing.
set -euo pipefail

need=()
# Wanted, not needed: installed along with the others when it can be, otherwise only named.
want=()
# The linker's cache, read once: a check piped into "grep -q" would stop reading early, and under
# pipefail the writer's broken pipe would count a library that is there as missing.
libs=$(ldconfig -p 2>/dev/null || true)
has_lib() { grep -qF -- "$1" <<<"$libs"; }
command -v ffmpeg >/dev/null 2>&1 || need+=(ffmpeg)
command -v ffprobe >/dev/null 2>&1 || need+=(ffmpeg)
# The in-process video decoder (src/Quorvane.Media/Native) is compiled by the build against the
# system's libav; without it videos decode through an ffmpeg process, at about half the speed.
command -v cc >/dev/null 2>&1 || need+=(gcc libc6-dev)
command -v pkg-config >/dev/null 2>&1 || need+=(pkg-config)
for lib in libavformat libavcodec libavutil libswscale; do
  pkg-config --exists "$lib" 2>/dev/null || need+=("$lib-dev")
done
# JPEG photos are written by the system's libjpeg-turbo (without it the app falls back to
# SkiaSharp's slower copy); the photo bench compares with libjpeg-turbo's cjpeg.
has_lib 'libturbojpeg.so.0' || need+=(libturbojpeg0)
command -v cjpeg >/dev/null 2>&1 || need+=(libjpeg-turbo-progs)
if [ "${QUORVANE_NEED_XVFB:-0}" = 1 ]; then
  command -v Xvfb >/dev/null 2>&1 || need+=(xvfb)
  command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb xauth)
  command -v xauth >/dev/null 2>&1 || need+=(xauth)
fi
# OpenCV's native library (the AR camera's marker tracking) is linked against GTK 3 for its
# windows, which the app never opens; the library will not load without it.
has_lib 'libgtk-3.so.0' || need+=(libgtk-3-0)
# The window's libraries: GLFW loads the X11 ones at run time, and OpenGL needs Mesa's GLX vendor
# library plus its DRI drivers (swrast/llvmpipe renders under Xvfb, where there is no GPU).
for lib in libGL.so.1 libGLX_mesa.so.0 libX11.so.6 libXext.so.6 libXrender.so.1 libXrandr.so.2 libXi.so.6 libXcursor.so.1 libXinerama.so.1 libasound.so.2; do
  if ! has_lib "$lib"; then
    case "$lib" in
      libGL.so.1) need+=(libgl1 libglx-mesa0 libgl1-mesa-dri) ;;
      libGLX_mesa.so.0) need+=(libglx-mesa0 libgl1-mesa-dri) ;;
      libXext.so.6) need+=(libxext6) ;;
      libXrender.so.1) need+=(libxrender1) ;;
      libX11.so.6) need+=(libx11-6) ;;
      libXrandr.so.2) need+=(libxrandr2) ;;
      libXi.so.6) need+=(libxi6) ;;
      libXcursor.so.1) need+=(libxcursor1) ;;
      libXinerama.so.1) need+=(libxinerama1) ;;
      libasound.so.2) need+=(libasound2) ;;
    esac
  fi
done
if ! compgen -G '/usr/lib/*/dri/swrast_dri.so' >/dev/null && ! compgen -G '/usr/lib/dri/swrast_dri.so' >/dev/null; then
  need+=(libgl1-mesa-dri)
fi
command -v xdg-open >/dev/null 2>&1 || want+=(xdg-utils)
if ! command -v dotnet >/dev/null 2>&1; then
  echo "setup: the .NET 10 SDK is missing; install it (dotnet-sdk-10.0) and run this again." >&2
  exit 1
fi
install() { # packages...
  export DEBIAN_FRONTEND=noninteractive
  $sudo apt-get update -qq || true
  $sudo apt-get install -y -qq "$@" >/dev/null
}
if [ "$(id -u)" = 0 ]; then sudo=""; elif command -v sudo >/dev/null 2>&1; then sudo="sudo"; else sudo=none; fi
if [ ${#need[@]} -gt 0 ]; then
  # shellcheck disable=SC2207
  uniq=($(printf '%s\n' "${need[@]}" "${want[@]}" | sort -u))
  echo "setup: installing ${uniq[*]}"
  if [ "$sudo" = none ]; then
    echo "setup: missing ${uniq[*]} and no root or sudo to install them; install them by hand." >&2
    exit 1
  fi
  if ! install "${uniq[@]}"; then
    echo "setup: could not install ${uniq[*]}; install them by hand." >&2
    exit 1
  fi
elif [ ${#want[@]} -gt 0 ]; then
  # Only what is wanted is missing. It is tried once (as root, or through sudo without a password,
  # never a prompt); when that cannot be done the note is given once, not on every run.
  stamp="${XDG_CACHE_HOME:-$HOME/.cache}/quorvane-art-walk/setup-tried-${want[*]// /-}"
  if [ ! -e "$stamp" ]; then
    mkdir -p "$(dirname "$stamp")" 2>/dev/null && touch "$stamp" 2>/dev/null || true
    if [ "$sudo" != none ] && { [ -z "$sudo" ] || sudo -n true 2>/dev/null; } && install "${want[@]}"; then
      echo "setup: installed ${want[*]}"
    else
      echo "setup: ${want[*]} could not be installed; without it the panel's Gallery shows where a photo is instead of opening it (apt-get install ${want[*]} adds it)" >&2
    fi
  fi
fi
