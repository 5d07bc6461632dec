#!/usr/bin/env bash
# Runs every command that README.md and docs/*.md show, as a newcomer would type it from the
# repository's root, and checks what they say about files:
#   - each command found in the text (code blocks, and `bash …`, `dotnet …`, `scripts/…`,
#     `xvfb-run …` spans) must have a check below, so a new command in the docs needs one;
#   - commands with placeholders (FILE, DIR, [options]) run with concrete values;
#   - window commands get a display from Xvfb when there is none, and --frames to close;
#   - a mentioned path must exist (and a script there must be executable);
#   - every picture in docs/ is shown by some page, and every picture a page shows exists;
#   - running all of it leaves no new or changed file in the work tree.
# The long measurements run shortened (BenchmarkDotNet's dry job, a 64 MB download, the media
# made into a temporary folder) unless QUORVANE_DOCS_FULL=1, which runs them as written (the media
# still into a temporary folder, so the committed files stay as they are).
# The tests run this script; `bash scripts/test.sh` and this script itself are not run from here.
# Exit 0 when everything held; the last line is "docs: N checked, N failed".
set -uo pipefail
cd "$(dirname "$0")/.."
root=$PWD
full=${QUORVANE_DOCS_FULL:-0}
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
checked=0
failed=0
log="$tmp/out.txt"

pass() { checked=$((checked + 1)); echo "ok    $1"; }
fail() { checked=$((checked + 1)); failed=$((failed + 1)); echo "FAIL  $1"; [ -n "${2:-}" ] && sed 's/^/      /' <<<"$2" | tail -n 25; }

# The commands the pages show, one per line: "file<TAB>command".
extract() {
  for f in README.md docs/*.md; do
    awk -v F="$f" '
      /^```/ { fence = !fence; next }
      {
        line = $0
        if (fence || line ~ /^    [^ -]/) {
          sub(/^ +/, "", line); sub(/[ \t]+#.*$/, "", line)
          if (line ~ /^(bash |dotnet |scripts\/|xvfb-run )/) { print F "\t" line; next }
        }
        while (match(line, /`(bash |dotnet |scripts\/|xvfb-run )[^`]*`/)) {
          print F "\t" substr(line, RSTART + 1, RLENGTH - 2)
          line = substr(line, RSTART + RLENGTH)
        }
      }' "$f"
  done
}

# Runs a command line (as a shell would read it) with a time limit; output in $log.
run() {
  local limit=$1; shift
  timeout -k 10 "$limit" bash -c "$*" </dev/null >"$log" 2>&1
}

# A window command: under Xvfb when there is no display; without a script it is closed after a
# few seconds' frames (a script closes the window itself when it ends).
in_window() {
  local cmd="$1"
  if [[ "$cmd" != *"--script "* ]]; then cmd="$cmd --frames 150"; fi
  if [ -z "${DISPLAY:-}" ]; then cmd="xvfb-run -a -s '-screen 0 1920x1200x24' $cmd"; fi
  run 600 "$cmd"
}

expect_exit() { # expected-code label command...
  local want=$1 label=$2; shift 2
  run 1200 "$@"; local got=$?
  if [ "$got" -eq "$want" ]; then pass "$label"; else fail "$label (exit $got, expected $want)" "$(cat "$log")"; fi
}

expect_output() { # text label command...
  local text=$1 label=$2; shift 2
  run 1200 "$@"; local got=$?
  if [ "$got" -eq 0 ] && grep -qF -- "$text" "$log"; then pass "$label"; else fail "$label (exit $got, or no \"$text\")" "$(cat "$log")"; fi
}

window_ok() { # label command
  in_window "$2"; local got=$?
  if [ "$got" -eq 0 ]; then pass "$1"; else fail "$1 (exit $got)" "$(cat "$log")"; fi
}

# The content server as documented: it must serve a video, then stop cleanly on SIGTERM (a
# background job here has SIGINT ignored, as shells start them, so Ctrl+C cannot be sent).
server_ok() { # label command [while-running-command]
  local label=$1 cmd=$2 during=${3:-}
  setsid bash -c "exec $cmd" </dev/null >"$tmp/server.txt" 2>&1 &
  local pid=$! url=""
  for _ in $(seq 1 120); do
    url=$(sed -n 's/^Base URL: //p' "$tmp/server.txt" | head -n 1)
    [ -n "$url" ] && break
    kill -0 "$pid" 2>/dev/null || break
    sleep 0.5
  done
  local ok=1 why=""
  if [ -z "$url" ]; then ok=0; why="no \"Base URL:\" line"; fi
  if [ "$ok" = 1 ] && ! curl -sf -o /dev/null "${url}point1.mp4"; then ok=0; why="GET ${url}point1.mp4 failed"; fi
  if [ "$ok" = 1 ] && [ -n "$during" ]; then
    in_window "$during" || { ok=0; why="with the server running, '$during' failed: $(tail -n 20 "$log")"; }
  fi
  kill -TERM -- "-$pid" 2>/dev/null
  for _ in $(seq 1 40); do kill -0 "$pid" 2>/dev/null || break; sleep 0.25; done
  if kill -0 "$pid" 2>/dev/null; then kill -KILL -- "-$pid" 2>/dev/null; ok=0; why="${why:-it did not stop on SIGTERM}"; fi
  wait "$pid" 2>/dev/null
  if [ "$ok" = 1 ]; then pass "$label"; else fail "$label: $why" "$(cat "$tmp/server.txt")"; fi
}

bench() { [ "$full" = 1 ] && echo "$1" || echo "$1 $2"; }

check() { # file command
  local file=$1 c=$2 label="$1: $2"
  case "$c" in
    "bash scripts/test.sh"|"bash scripts/check-docs.sh")
      pass "$label (runs this check; not run from here)" ;;
    "bash scripts/run.sh")
      window_ok "$label" "$c" ;;
    "bash scripts/run.sh --help"|"bash scripts/run.sh [options]")
      expect_output "--preset" "$label" "bash scripts/run.sh --help" ;;
    "bash scripts/run.sh --base-url http://127.0.0.1:8080/videos/")
      server_ok "$label" "dotnet run --project src/Quorvane.ContentServer -- --folder content/videos --port 8080" "$c" ;;
    "bash scripts/run.sh --headless --script FILE")
      local s bad=""
      for s in scripts/demo/*.qscript scripts/landing/*.qscript scripts/map/*.qscript scripts/docs/*.qscript; do
        run 1200 "bash scripts/run.sh --headless --script $s" || bad="$bad $s"
      done
      if [ -z "$bad" ]; then pass "$label (every script in scripts/)"; else fail "$label:$bad" "$(cat "$log")"; fi ;;
    "bash scripts/run.sh --script FILE")
      window_ok "$label (scripts/demo/landing.qscript, --out)" "bash scripts/run.sh --script scripts/demo/landing.qscript --out $tmp/shots"
      [ -f "$tmp/shots/landing.png" ] && pass "$label: the screenshot is in --out" || fail "$label: no $tmp/shots/landing.png" ;;
    "bash scripts/run.sh --script scripts/docs/"*" --out docs/languages "*)
      # Makes the pictures of docs/: into a temporary folder here, so the committed ones stay.
      local shots="$tmp/docs-shots" cmd=${c/--out docs\/languages/--out $tmp/docs-shots}
      cmd=${cmd/--data \/tmp\/quorvane-docs-/--data $tmp/data-}
      window_ok "$label (into a temporary folder)" "$cmd"
      [ "$(find "$shots" -name '*.png' 2>/dev/null | wc -l)" -ge 4 ] && pass "$label: four pictures" || fail "$label: fewer than four pictures in $shots" ;;
    "bash scripts/run.sh --script scripts/visit.qscript --pictures /tmp/quorvane-visit-pictures --out docs/visit --window 1600x1000")
      # Makes the pictures of docs/visit: into a temporary folder here, with a pictures folder of its own.
      local cmd=${c/--out docs\/visit/--out $tmp/visit-shots}
      window_ok "$label (into a temporary folder)" "${cmd/--pictures \/tmp\/quorvane-visit-pictures/--pictures $tmp/pictures} --data $tmp/visit-data"
      [ "$(find "$tmp/visit-shots" -name '*.png' 2>/dev/null | wc -l)" -ge 10 ] && pass "$label: ten pictures" || fail "$label: fewer than ten pictures in $tmp/visit-shots" ;;
    "bash scripts/run.sh --headless --script "*)
      expect_exit 0 "$label" "$c" ;;
    "dotnet run --project src/Quorvane.ContentServer -- --folder content/videos --port 8080")
      server_ok "$label" "$c" ;;
    "dotnet run --project src/Quorvane.ContentServer -- --folder DIR [--port N] [--bind ADDRESS]")
      server_ok "$label (content/videos, port 0, 127.0.0.1)" "dotnet run --project src/Quorvane.ContentServer -- --folder content/videos --port 0 --bind 127.0.0.1" ;;
    "dotnet run -c Release --project bench/Quorvane.Bench")
      expect_output "--decode" "$label" "$c" ;;
    "dotnet run -c Release --project bench/Quorvane.Bench -- --filter '*FrameBench*'"|"dotnet run -c Release --project bench/Quorvane.Bench -- --filter '*MapTileBench*'"|"dotnet run -c Release --project bench/Quorvane.Bench -- --filter '*OffsiteFrameBench*'")
      expect_exit 0 "$label" "$(bench "$c" "--job dry")" ;;
    "dotnet run -c Release --project bench/Quorvane.Bench -- --download")
      # It exits 1 when its goals are not met; shortened (and beside the tests' load) that says
      # nothing about them, so here it must run and report its median.
      run 1200 "$(bench "$c" "--size-mb 64 --rounds 1")"; local got=$?
      if { [ "$got" -eq 0 ] || [ "$got" -eq 1 ]; } && grep -qF "median:" "$log"; then pass "$label (exit $got)"; else fail "$label (exit $got, no median)" "$(cat "$log")"; fi ;;
    "dotnet run -c Release --project bench/Quorvane.Bench -- --decode")
      if [ -f bench/media/clip3840.mp4 ]; then
        expect_output "real time:" "$label" "$c"
      else
        # Without the clip it must say how to make it, with exit 2.
        run 600 "$c"; local got=$?
        if [ "$got" -eq 2 ] && grep -qF "scripts/make-media.sh --bench-only" "$log"; then pass "$label (no clip: names the command that makes it)"; else fail "$label (exit $got)" "$(cat "$log")"; fi
      fi ;;
    "dotnet run -c Release --project bench/Quorvane.Bench -- --photo")
      # Shortened: the encoding part alone (the window part is a long measurement).
      expect_output "ratio" "$label" "$(bench "$c" "--encode")" ;;
    'xvfb-run -s "-screen 0 1920x1200x24" bash scripts/run.sh --frame-stats --script scripts/offsite/frame-times.qscript'|"bash bench/video-window.sh"|'xvfb-run -s "-screen 0 1920x1200x24" dotnet run -c Release --project bench/Quorvane.Bench -- --atrium-window [--full-resolution]')
      # Window measurements of a minute or more (the 360° one makes a 4K clip first): run as
      # written with QUORVANE_DOCS_FULL=1; otherwise what they run must be there.
      if [ "$full" = 1 ]; then
        local cmd=${c/ \[--full-resolution\]/}
        expect_exit 0 "$label" "$cmd"
      elif [ -x bench/video-window.sh ] && [ -f scripts/offsite/frame-times.qscript ] && [ -f bench/Quorvane.Bench/AtriumWindowBench.cs ]; then
        pass "$label (a long window measurement: QUORVANE_DOCS_FULL=1 runs it)"
      else
        fail "$label: what it runs is missing"
      fi ;;
    'xvfb-run -a -s "-screen 0 1920x1200x24" bash scripts/run.sh --frame-stats --script FILE')
      expect_output "frame-stats:" "$label (scripts/demo/landing.qscript)" "${c% --script FILE} --script scripts/demo/landing.qscript --out $tmp/shots" ;;
    "scripts/make-media.sh"|"scripts/make-media.sh --bench"|"scripts/make-media.sh --bench-only"|"scripts/make-media.sh --out DIR")
      local args=${c#scripts/make-media.sh}
      args=${args/--out DIR/}
      args=${args// /}
      local key=${args:-main}
      if [ "$full" = 1 ]; then
        expect_exit 0 "$label" "scripts/make-media.sh $args --out $tmp/media"
      elif [ -n "${made_media[$key]:-}" ]; then
        pass "$label (ran above)"
      else
        # --bench is the main media and --bench-only together: made once each, into a temporary folder.
        case "$args" in --bench) pass "$label (the main media and --bench-only, both checked here)";; *) expect_exit 0 "$label (into a temporary folder)" "scripts/make-media.sh $args --out $tmp/media" ;; esac
      fi
      made_media[$key]=1 ;;
    *" "*)
      fail "$label: no check for this command in scripts/check-docs.sh" ;;
    *)
      # A path mentioned in the text.
      local found=0 p
      for p in $(eval "echo $c"); do
        if [ -e "$p" ]; then found=1; fi
        if [ -f "$p" ] && [[ "$p" == *.sh ]] && [ ! -x "$p" ]; then found=0; break; fi
      done
      if [ "$found" = 1 ]; then pass "$label (exists)"; else fail "$label: no such file, or a script that is not executable"; fi ;;
  esac
}

declare -A made_media=()
before=$(git status --porcelain)
declare -A seen=()
while IFS=$'\t' read -r file cmd; do
  key="$cmd"
  if [ -n "${seen[$key]:-}" ]; then continue; fi
  seen[$key]=1
  check "$file" "$cmd"
done < <(extract)

# Pictures: each one in docs/ is shown somewhere, and each one shown exists.
while IFS= read -r png; do
  rel=${png#docs/}
  if grep -qF "($rel)" docs/*.md || grep -qF "(docs/$rel)" README.md; then pass "picture $png is shown"; else fail "picture $png is not shown by any page"; fi
done < <(find docs -name '*.png' | sort)
while IFS= read -r ref; do
  f=${ref%%:*}; target=$(sed -E 's/.*\]\(([^)]+)\).*/\1/' <<<"${ref#*:}")
  [ -f "$(dirname "$f")/$target" ] && pass "$f shows $target" || fail "$f shows $target, which does not exist"
done < <(grep -oE '!\[[^]]*\]\([^)]+\)' README.md docs/*.md)

after=$(git status --porcelain)
if [ "$before" = "$after" ]; then pass "the work tree is as it was"; else fail "the commands changed the work tree" "$(diff <(echo "$before") <(echo "$after"))"; fi

echo "docs: $checked checked, $failed failed"
[ "$failed" -eq 0 ]
