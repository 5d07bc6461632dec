#!/usr/bin/env bash
# Installs what the app and its tests need on a Debian machine: the .NET SDK's packages are
# restored by dotnet itself; this adds ffmpeg (video decoding and the sample media), Xvfb (the
# window tests), and the libraries Raylib's window needs. Safe to run again: it only installs
# what is missing.
set -euo pipefail

need=()
command -v ffmpeg >/dev/null 2>&1 || need+=(ffmpeg)
command -v ffprobe >/dev/null 2>&1 || need+=(ffmpeg)
if [ "${QUORVANE_NEED_XVFB:-0}" = 1 ]; then
  command -v Xvfb >/dev/null 2>&1 || need+=(xvfb)
  command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb xauth)
fi
for lib in libGL.so.1 libX11.so.6 libXrandr.so.2 libXi.so.6 libXcursor.so.1 libXinerama.so.1 libasound.so.2; do
  if ! ldconfig -p 2>/dev/null | grep -q "$lib"; then
    case "$lib" in
      libGL.so.1) need+=(libgl1 libglx-mesa0 libgl1-mesa-dri) ;;
      libX11.so.6) need+=(libx11-6) ;;
      libXrandr.so.2) need+=(libxrandr2) ;;
      libXi.so.6) need+=(libxi6) ;;
      libXcursor.so.1) need+=(libxcursor1) ;;
      libXinerama.so.1) need+=(libxinerama1) ;;
      libasound.so.2) need+=(libasound2) ;;
    esac
  fi
done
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
