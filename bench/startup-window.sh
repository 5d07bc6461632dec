#!/usr/bin/env bash
# Start-up and landing-screen memory of the app against a bare Raylib-cs window
# (bench/Quorvane.BareWindow, built here), side by side in one run under one Xvfb
# (docs/performance.md, "Start-up and the landing screen's memory"):
#   - PAIRS pairs (default 7), one after the other so the machine's load falls on both alike: the
#     app started cold (a new process, a fresh data folder) and closed after its first frame
#     (--frames 1), then the bare window opened, drawn once and closed; wall time and CPU time of
#     each, then the medians and the ratio of the medians;
#   - ROUNDS rounds (default 3) of the resident memory: the app's on its landing screen, idle for
#     8 s (the `memory` script command), and the bare window's after 10 s of frames.
# A warm-up pair comes first and is not counted (it fills the page cache for both).
#   bash bench/startup-window.sh [PAIRS] [ROUNDS]
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
pairs=${1:-7}
rounds=${2:-3}
case "$pairs$rounds" in *[!0-9]*) echo "startup-window: PAIRS and ROUNDS are whole numbers" >&2; exit 2 ;; esac

# One display for the whole run: an Xvfb started per run would be measured with it.
if [ "${QUORVANE_STARTUP_INNER:-}" != 1 ]; then
  bash "$root/scripts/setup.sh"
  # The app as scripts/run.sh starts it: published, its code compiled ahead of time.
  dotnet publish "$root/src/Quorvane.Desktop" -c Release -r linux-x64 --self-contained false -nologo -v q >/dev/null
  dotnet build "$root/bench/Quorvane.BareWindow" -c Release -nologo -v q >/dev/null
  QUORVANE_STARTUP_INNER=1 exec xvfb-run -a -s "-screen 0 1920x1200x24" bash "$0" "$pairs" "$rounds"
fi

app=(dotnet "$root/src/Quorvane.Desktop/bin/Release/net10.0/linux-x64/publish/quorvane.dll")
bare=(dotnet "$root/bench/Quorvane.BareWindow/bin/Release/net10.0/bare-window.dll")
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
load() { cut -d' ' -f1-3 /proc/loadavg; }

# Runs a command, its output to $work/out; prints "WALL_MS CPU_MS" (CPU: user + system, of the
# process and its children, to 10 ms).
timed() {
  local start end
  start=$(date +%s%N)
  /usr/bin/time -f '%U %S' -o "$work/time" "$@" >"$work/out" 2>&1 || { echo "startup-window: '$*' failed:" >&2; cat "$work/out" >&2; exit 1; }
  end=$(date +%s%N)
  awk -v w=$(((end - start) / 1000)) '{ printf "%.1f %.0f\n", w / 1000, ($1 + $2) * 1000 }' "$work/time"
}

median() { sort -g | awk '{ v[NR] = $1 } END { if (NR % 2) print v[(NR + 1) / 2]; else print (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }

run=0
app_once() {
  run=$((run + 1))
  timed "${app[@]}" --frames 1 --window 1600x1000 --data "$work/data-$run" --pictures "$work/pictures"
}

echo "start-up: load average $(load) at the start"
app_once >/dev/null
timed "${bare[@]}" >/dev/null
echo "| pair | app wall | app CPU | bare window wall | bare window CPU | ratio (wall) |"
echo "|---:|---:|---:|---:|---:|---:|"
: >"$work/pairs"
for ((i = 1; i <= pairs; i++)); do
  read -r aw ac < <(app_once)
  read -r bw bc < <(timed "${bare[@]}")
  echo "$aw $ac $bw $bc" >>"$work/pairs"
  awk -v i=$i -v aw="$aw" -v ac="$ac" -v bw="$bw" -v bc="$bc" 'BEGIN { printf "| %d | %.0f ms | %.0f ms | %.0f ms | %.0f ms | %.2f |\n", i, aw, ac, bw, bc, aw / bw }'
done
maw=$(cut -d' ' -f1 "$work/pairs" | median)
mac=$(cut -d' ' -f2 "$work/pairs" | median)
mbw=$(cut -d' ' -f3 "$work/pairs" | median)
mbc=$(cut -d' ' -f4 "$work/pairs" | median)
awk -v aw="$maw" -v ac="$mac" -v bw="$mbw" -v bc="$mbc" 'BEGIN { printf "| median | %.0f ms | %.0f ms | %.0f ms | %.0f ms | **%.2f** |\n", aw, ac, bw, bc, aw / bw }'
awk -v aw="$maw" -v bw="$mbw" -v ac="$mac" -v bc="$mbc" 'BEGIN { printf "start-up ratio (app / bare window, medians): wall %.2f, CPU %.2f\n", aw / bw, (bc > 0 ? ac / bc : 0) }'
echo "start-up: load average $(load) at the end"

echo
echo "memory: load average $(load) at the start"
printf '%s\n' 'expect-scene LandingScene 30' 'wait 8' 'memory landing' >"$work/landing.qscript"
: >"$work/memory"
echo "| round | app, landing screen | bare window |"
echo "|---:|---:|---:|"
for ((i = 1; i <= rounds; i++)); do
  mkdir -p "$work/data-memory-$i"
  "${app[@]}" --window 1600x1000 --script "$work/landing.qscript" --data "$work/data-memory-$i" --pictures "$work/pictures" >"$work/out" 2>&1 \
    || { echo "startup-window: the landing memory run failed:" >&2; cat "$work/out" >&2; exit 1; }
  am=$(sed -n 's/^memory landing: resident \([0-9.]*\) MB.*/\1/p' "$work/out")
  heap=$(sed -n 's/^memory landing: .*; managed heap \([0-9.]*\) MB; the renderer holds \([0-9]*\) textures (about \([0-9.]*\) MB); the managed heap has \([0-9.]*\) MB committed/heap \1 MB, \2 textures (\3 MB), heap committed \4 MB/p' "$work/out")
  "${bare[@]}" --frames 600 --memory >"$work/out" 2>&1 || { echo "startup-window: the bare window failed:" >&2; cat "$work/out" >&2; exit 1; }
  bm=$(sed -n 's/^memory bare-window: resident \([0-9.]*\) MB.*/\1/p' "$work/out")
  [ -n "$am" ] && [ -n "$bm" ] || { echo "startup-window: no memory line (app '$am', bare window '$bm')" >&2; exit 1; }
  echo "$am $bm" >>"$work/memory"
  echo "| $i | $am MB ($heap) | $bm MB |"
done
mam=$(cut -d' ' -f1 "$work/memory" | median)
mbm=$(cut -d' ' -f2 "$work/memory" | median)
awk -v a="$mam" -v b="$mbm" 'BEGIN { printf "| median | %.1f MB | %.1f MB |\nlanding memory (app / bare window, medians): %.1f MB / %.1f MB = %.2f, %.1f MB more\n", a, b, a, b, a / b, a - b }'
echo "memory: load average $(load) at the end"
