#!/usr/bin/env bash
# The landing screen's resident memory by kind, beside the bare Raylib-cs window's
# (docs/performance.md, "The landing screen's memory by kind"): the app as scripts/run.sh starts it,
# on its landing screen idle for 8 s (the `memory` script command's line), and the bare window
# after 8 s of frames, both under one Xvfb; each process's /proc/PID/smaps summed by kind
# (bench/smaps-by-kind.py), one column each.
#   bash bench/landing-memory-kinds.sh
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
if [ "${QUORVANE_KINDS_INNER:-}" != 1 ]; then
  bash "$root/scripts/setup.sh"
  dotnet publish "$root/src/Quorvane.Desktop" -c Release -r linux-x64 --self-contained false -nologo -v q >/dev/null
  dotnet build "$root/bench/Quorvane.BareWindow" -c Release -nologo -v q >/dev/null
  QUORVANE_KINDS_INNER=1 exec xvfb-run -a -s "-screen 0 1920x1200x24" bash "$0"
fi

work="$(mktemp -d)"
app_pid=""
bare_pid=""
cleanup() {
  [ -n "$app_pid" ] && kill "$app_pid" 2>/dev/null || true
  [ -n "$bare_pid" ] && kill "$bare_pid" 2>/dev/null || true
  rm -rf "$work"
}
trap cleanup EXIT
printf '%s\n' 'expect-scene LandingScene 30' 'wait 8' 'memory landing' 'wait 60' >"$work/landing.qscript"
dotnet "$root/src/Quorvane.Desktop/bin/Release/net10.0/linux-x64/publish/quorvane.dll" --window 1600x1000 \
  --script "$work/landing.qscript" --data "$work/data" --pictures "$work/pictures" >"$work/app.out" 2>&1 &
app_pid=$!
for _ in $(seq 1 120); do
  grep -q '^memory landing' "$work/app.out" && break
  kill -0 "$app_pid" 2>/dev/null || { echo "landing-memory-kinds: the app ended early:" >&2; cat "$work/app.out" >&2; exit 1; }
  sleep 0.5
done
grep '^memory landing' "$work/app.out" || { echo "landing-memory-kinds: no memory line from the app" >&2; exit 1; }
dotnet "$root/bench/Quorvane.BareWindow/bin/Release/net10.0/bare-window.dll" --frames 1200 >"$work/bare.out" 2>&1 &
bare_pid=$!
sleep 8
echo "app pid $app_pid, bare window pid $bare_pid; load average $(cut -d' ' -f1-3 /proc/loadavg)"
python3 "$root/bench/smaps-by-kind.py" "$app_pid" "$bare_pid"
