#!/usr/bin/env bash
# Memory over repeated visits in the real window under Xvfb (docs/performance.md): Heron Bridge's
# video opened, started and left for the map PLAYS times (default 26), then, in a second run, the
# off-site scene sent to the background and brought back RESUMES times (default 100). Prints a
# `memory` line (resident memory, its peak, the managed heap and the textures the renderer holds)
# after the first visit and after every fifth one, so growth after the first visit shows.
#   bash bench/memory-window.sh [PLAYS] [RESUMES]
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
plays=${1:-26}
resumes=${2:-100}
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

{
  cat "$root/scripts/video/open-bridge.qscript"
  for ((i = 1; i <= plays; i++)); do
    echo 'expect-log "Video Is Ready - hide overlay and play video" 15'
    echo 'tap StartButton'
    echo 'wait 1'
    echo 'tap BackButton'
    echo 'expect-scene RARez 5'
    echo 'wait 1'
    if ((i == 1 || i % 5 == 0 || i == plays)); then echo "memory play-$i"; fi
    if ((i < plays)); then
      echo 'expect-poi-active 3 5'
      echo 'wait 0.5'
      echo 'tap "Start Bubble"'
      echo 'expect-scene VideoScene 5'
    fi
  done
} >"$work/plays.qscript"

{
  printf '%s\n' 'expect-scene LandingScene 30' 'preset near' 'wait 0.5' 'tap BeginButton' 'answer-dialog allow' 'answer-dialog allow' \
    'expect-log "OffsiteScene" 20' 'wait 0.5' 'tap OffsiteExperienceButton' 'expect-scene RUDororud 3' 'expect-log "SetARTrackingReady" 5' \
    'wait 1.5' 'tap GotItButton' 'expect-log "CoroutineStartAnimation" 3' 'wait 1'
  for ((i = 1; i <= resumes; i++)); do
    echo 'background 0.3'
    echo 'expect-log "CoroutineStartAnimation" 5'
    echo 'wait 0.5'
    if ((i == 1 || i % 10 == 0 || i == resumes)); then echo "memory resume-$i"; fi
  done
} >"$work/resumes.qscript"

dotnet build "$root/Quorvane.slnx" -c Release -nologo -v q >/dev/null
app="$root/src/Quorvane.Desktop/bin/Release/net10.0/quorvane.dll"
for run in plays resumes; do
  if [ "$run" = plays ] && ((plays == 0)); then continue; fi
  if [ "$run" = resumes ] && ((resumes == 0)); then continue; fi
  mkdir -p "$work/data-$run"
  xvfb-run -a -s "-screen 0 1920x1200x24" dotnet "$app" --script "$work/$run.qscript" --data "$work/data-$run" --window 1600x1000 \
    | grep -E "^memory|script:|expectation failed|Exception" || true
done
