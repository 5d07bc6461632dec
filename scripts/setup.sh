#!/usr/bin/env bash
# Installs what the app and its tests need on a Debian machine: the .NET SDK's packages are
# restored by dotnet itself; this adds ffmpeg (video decoding and the sample media), libjpeg-turbo
# (JPEG photos, and cjpeg for the photo bench), Xvfb (the window tests), and the libraries Raylib's
# window needs. Safe to run again: it only installs what is missing.
set -euo pipefail

need=()
command -v ffmpeg >/dev/null 2>&1 || need+=(ffmpeg)
command -v ffprobe >/dev/null 2>&1 || need+=(ffmpeg)
# JPEG photos are written by the system's libjpeg-turbo (without it the app falls back to
# SkiaSharp's slower copy); the photo bench compares with libjpeg-turbo's cjpeg.
ldconfig -p 2>/dev/null | grep 'libturbojpeg\.so\.0' >/dev/null || need+=(libturbojpeg0)
command -v cjpeg >/dev/null 2>&1 || need+=(libjpeg-turbo-progs)
if [ "${QUORVANE_NEED_XVFB:-0}" = 1 ]; then
  command -v Xvfb >/dev/null 2>&1 || need+=(xvfb)
  command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb xauth)
  command -v xauth >/dev/null 2>&1 || need+=(xauth)
fi
# The window's libraries: GLFW loads the X11 ones at run time, and OpenGL needs Mesa's GLX vendor
# library plus its DRI drivers (swrast/llvmpipe renders under Xvfb, where there is no GPU).
for lib in libGL.so.1 libGLX_mesa.so.0 libX11.so.6 libXext.so.6 libXrender.so.1 libXrandr.so.2 libXi.so.6 libXcursor.so.1 libXinerama.so.1 libasound.so.2; do
  if ! ldconfig -p 2>/dev/null | grep -q "$lib"; then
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
if ! command -v dotnet >/dev/null 2>&1; then
  echo "setup: the .NET 10 SDK is missing; install it (dotnet-sdk-10.0) and run this again." >&2
  exit 1
fi
if [ ${#need[@]} -gt 0 ]; then
  # shellcheck disable=SC2207
  uniq=($(printf '%s\n' "${need[@]}" | sort -u))
  echo "setup: installing ${uniq[*]}"
  if [ "$(id -u)" = 0 ]; then sudo=""; elif command -v sudo >/dev/null 2>&1; then sudo="sudo"; else
    echo "setup: missing ${uniq[*]} and no root or sudo to install them; install them by hand." >&2
    exit 1
  fi
  export DEBIAN_FRONTEND=noninteractive
  $sudo apt-get update -qq || true
  if ! $sudo apt-get install -y -qq "${uniq[@]}" >/dev/null; then
    echo "setup: could not install ${uniq[*]}; install them by hand." >&2
    exit 1
  fi
fi
