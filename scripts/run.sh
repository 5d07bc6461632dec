#!/usr/bin/env bash
# Runs the desktop app: checks and installs what it needs (ffmpeg, the window's libraries), builds,
# and starts the window with the embedded content server and the offline site map. Arguments are
# passed to the app (see docs/desktop.md and docs/automation.md), e.g. --script demo.qscript.
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
# Only a window needs a display: --headless runs and --help or --version need none.
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ] && ! printf '%s\n' "$@" | grep -qxE -- '--headless(=true)?|--help|-h|-\?|--version'; then
  echo "run: no display found. Start it from a desktop session, or under Xvfb:" >&2
  echo "  xvfb-run -a -s '-screen 0 1920x1200x24' bash scripts/run.sh" >&2
  echo "or without a window: bash scripts/run.sh --headless --script FILE" >&2
  exit 1
fi
dotnet build src/Quorvane.Desktop -c Release -nologo -v q
exec dotnet src/Quorvane.Desktop/bin/Release/net10.0/quorvane.dll "$@"
