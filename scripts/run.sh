#!/usr/bin/env bash
# Runs the desktop app: checks and installs what it needs (ffmpeg, the window's libraries), builds,
# and starts the window with the embedded content server and the offline site map. Arguments are
# passed to the app (see docs/desktop.md and docs/automation.md), e.g. --script demo.qscript.
# The app runs in the caller's folder, so relative paths (--script, --data, --out, --log,
# --pictures) are the caller's; only the set-up and the build run in the clone.
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
app="$root/src/Quorvane.Desktop/bin/Release/net10.0/linux-x64/publish/quorvane.dll"
bash "$root/scripts/setup.sh"
# The app is published, not only built: publishing compiles its code ahead of time (ReadyToRun),
# so the start-up does not wait for the JIT (docs/performance.md, "Start-up"). Like a build it is
# incremental: it redoes what the sources changed, and takes a few seconds when nothing did. It
# says nothing when it succeeds; its output is shown only when it fails. It runs in the clone,
# where global.json picks the SDK.
[ -f "$app" ] || echo "run: building the app (the first build takes a minute or two)" >&2
if ! build_log=$(cd "$root" && dotnet publish src/Quorvane.Desktop -c Release -r linux-x64 --self-contained false -nologo -v q 2>&1); then
  printf '%s\n' "$build_log" >&2
  echo "run: the build failed" >&2
  exit 1
fi
# The app's hints (--help, no display) name the command as it was typed here.
QUORVANE_LAUNCHER="bash $(printf '%q' "$0")"
export QUORVANE_LAUNCHER
exec dotnet "$app" "$@"
