#!/usr/bin/env bash
# Checks every command that README.md and docs/*.md show, each once, and what they say about files:
#   - each command found in the text (code blocks, and `bash …`, `dotnet …`, `scripts/…`,
#     `xvfb-run …` spans) must have a check below, so a new command in the docs needs one;
#   - everything is built once, first; the commands then run what that build made (the app, the
#     content server and the bench called directly, not through `dotnet run` or scripts/run.sh,
#     which build again on every call), except `bash scripts/run.sh` and its `--help`, which run
#     as written;
#   - commands with placeholders (FILE, DIR, [options]) run with concrete values;
#   - window commands get a display from Xvfb when there is none (one for the whole check), and
#     --frames to close;
#   - every script in scripts/ runs headless once, several at a time;
#   - the media are made once for each version of scripts/make-media.sh, its fonts, the videos' renderer, the site data and ffmpeg,
#     kept in a cache folder ($QUORVANE_DOCS_CACHE, else ~/.cache/quorvane-art-walk) and compared
#     byte for byte with the committed files (the script is reproducible);
#   - the benches are listed, and BenchmarkDotNet's all run once, briefly, in one process;
#   - the whole visit in the window is played by its window test (VisitWindowTests), not again
#     here: here its command opens the window and closes it after one frame;
#   - a mentioned path must exist (and a script there must be executable);
#   - docs/README.md links every page of docs/;
#   - every picture in docs/ is shown by some page, and every picture a page shows exists;
#   - running all of it leaves no new or changed file in the work tree.
# QUORVANE_DOCS_FULL=1 runs the long measurements and the media as written instead (the media
# into a temporary folder, so the committed files stay as they are). With --static nothing runs:
# only that each command has a check, the paths and the pictures (the test suite runs that part;
# `.ci/run` runs the whole check after the tests). `bash scripts/test.sh` and this script itself
# are not run from here.
# Exit 0 when everything held; the last lines are "commands: N documented, N checked" and
# "docs: N checked, N failed".
set -uo pipefail
cd "$(dirname "$0")/.."
root=$PWD
full=${QUORVANE_DOCS_FULL:-0}
static=0
case "${1:-}" in
  --static) static=1 ;;
  "") ;;
  *) echo "check-docs: unknown option '$1' (--static checks without running the commands)" >&2; exit 2 ;;
esac
tmp=$(mktemp -d)
pids=()
cleanup() {
  local p
  for p in "${pids[@]}"; do kill -- "$p" 2>/dev/null; done
  wait 2>/dev/null
  rm -rf "$tmp"
}
trap cleanup EXIT
checked=0
failed=0
commands=0
commands_checked=0
log="$tmp/out.txt"

pass() { checked=$((checked + 1)); echo "ok    $1"; }
fail() { checked=$((checked + 1)); failed=$((failed + 1)); echo "FAIL  $1"; [ -n "${2:-}" ] && sed 's/^/      /' <<<"$2" | tail -n 25; }

# What the one build makes, called directly.
app="$root/src/Quorvane.Desktop/bin/Release/net10.0/quorvane.dll"
server="$root/src/Quorvane.ContentServer/bin/Release/net10.0/Quorvane.ContentServer.dll"
benchdll="$root/bench/Quorvane.Bench/bin/Release/net10.0/Quorvane.Bench.dll"

# A documented command with the built program in place of scripts/run.sh or dotnet run.
direct() {
  local c=$1
  c=${c//bash scripts\/run.sh/dotnet $app}
  c=${c//dotnet run --project src\/Quorvane.ContentServer --/dotnet $server}
  c=${c//dotnet run -c Release --project bench\/Quorvane.Bench --/dotnet $benchdll}
  c=${c//dotnet run -c Release --project bench\/Quorvane.Bench/dotnet $benchdll}
  echo "$c"
}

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

# A window command: without a script it is closed after a few seconds' frames (a script closes
# the window itself when it ends). Without a display of the caller's, the check's own Xvfb.
in_window() {
  local cmd="$1"
  if [[ "$cmd" != *"--script "* && "$cmd" != *"--frames "* ]]; then cmd="$cmd --frames 150"; fi
  run 600 "$cmd"
}

# One Xvfb for the whole check when there is no display: it picks a free display number itself,
# so checks and tests running at once never take the same one.
start_display() {
  [ -n "${DISPLAY:-}" ] && return 0
  Xvfb -displayfd 5 -screen 0 1920x1200x24 -nolisten tcp 5>"$tmp/display" >"$tmp/xvfb.txt" 2>&1 &
  pids+=("$!")
  for _ in $(seq 1 120); do
    if [ -s "$tmp/display" ]; then export DISPLAY=":$(head -n 1 "$tmp/display")"; return 0; fi
    sleep 0.25
  done
  return 1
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

# --- Work started at once and run beside the other checks -------------------------------------

# Every script in scripts/ headless, six at a time; each leaves NAME.txt and NAME.rc in $tmp/headless.
headless_scripts=(scripts/demo/*.qscript scripts/landing/*.qscript scripts/map/*.qscript scripts/docs/*.qscript
  scripts/video/*.qscript scripts/offsite/texts.qscript scripts/atrium/*.qscript scripts/visit.qscript)
start_headless() {
  mkdir -p "$tmp/headless"
  printf '%s\n' "${headless_scripts[@]}" | xargs -P 6 -I{} bash -c \
    'n=$(tr / _ <<<"$2"); timeout -k 10 600 dotnet "$0" --headless --script "$2" </dev/null >"$1/$n.txt" 2>&1; echo $? >"$1/$n.rc"' \
    "$app" "$tmp/headless" {} &
  headless_pid=$!
  pids+=("$headless_pid")
}

headless_ran() { # script -> exit code of its headless run (waits for the runs); its output in $log
  wait "$headless_pid" 2>/dev/null
  local n
  n=$(tr / _ <<<"$1")
  if [ ! -f "$tmp/headless/$n.rc" ]; then
    timeout -k 10 600 dotnet "$app" --headless --script "$1" </dev/null >"$tmp/headless/$n.txt" 2>&1
    echo $? >"$tmp/headless/$n.rc"
  fi
  cp "$tmp/headless/$n.txt" "$log"
  return "$(cat "$tmp/headless/$n.rc")"
}

# The media, made once per version of what makes them: a folder under the cache named after the
# hash of scripts/make-media.sh, the fonts it may use, the POI videos' renderer and the site data
# it renders, ffmpeg's version and .NET's. Made into a temporary folder beside it and renamed when
# whole, so a run cut short or a second check at the same time never leaves half a set behind.
media_key=$({ cat scripts/make-media.sh content/fonts/*.ttf 2>/dev/null
  find tools/Quorvane.ContentTools content/site -type f \( -name '*.cs' -o -name '*.csproj' -o -name '*.json' -o -name '*.geojson' \) -not -path '*/obj/*' -not -path '*/bin/*' | LC_ALL=C sort | xargs cat
  ffmpeg -version 2>/dev/null | head -n 1; dotnet --version 2>/dev/null; } | sha256sum | cut -c1-16)
media_dir="${QUORVANE_DOCS_CACHE:-${XDG_CACHE_HOME:-$HOME/.cache}/quorvane-art-walk}/make-media-$media_key"
media_reused=0
start_media() {
  if [ -f "$media_dir/made" ]; then media_reused=1; return; fi
  (
    work="$media_dir.part-$$"
    rm -rf "$work" && mkdir -p "$work" || exit 1
    if scripts/make-media.sh --out "$work" >"$tmp/media-main.txt" 2>&1 && scripts/make-media.sh --bench-only --out "$work" >"$tmp/media-bench.txt" 2>&1; then
      touch "$work/made"
      mv -T "$work" "$media_dir" 2>/dev/null || rm -rf "$work"
    else
      rm -rf "$work"
      exit 1
    fi
  ) &
  media_pid=$!
  pids+=("$media_pid")
}

media_made() { # waits for the media; true when they are in $media_dir
  [ -n "${media_pid:-}" ] && wait "$media_pid" 2>/dev/null
  [ -f "$media_dir/made" ]
}

# BenchmarkDotNet's benchmarks, all once, briefly (its dry job) in this process: one run for
# every --filter the docs show, where each would otherwise build a project of its own.
bench_short_run() { # -> 0 when it ran; its output in $tmp/bdn.txt
  if [ ! -f "$tmp/bdn.rc" ]; then
    (cd "$tmp" && timeout -k 10 600 dotnet "$benchdll" --filter '*' --job dry --inProcess </dev/null >"$tmp/bdn.txt" 2>&1)
    echo $? >"$tmp/bdn.rc"
  fi
  return "$(cat "$tmp/bdn.rc")"
}

# --- The checks of each command ----------------------------------------------------------------

check() { # file command
  local file=$1 c=$2 label="$1: $2"
  commands=$((commands + 1))
  local kind=""
  case "$c" in
    "bash scripts/test.sh"|"bash scripts/check-docs.sh") kind=self ;;
    "bash scripts/run.sh") kind=run_window ;;
    "bash scripts/run.sh --help"|"bash scripts/run.sh [options]") kind=run_help ;;
    "bash scripts/run.sh --base-url http://127.0.0.1:8080/videos/") kind=base_url ;;
    "bash scripts/run.sh --headless --script FILE") kind=headless_all ;;
    "bash scripts/run.sh --script FILE") kind=window_script ;;
    "bash scripts/run.sh --script scripts/docs/"*" --out docs/languages "*) kind=languages ;;
    "bash scripts/run.sh --script scripts/visit.qscript --pictures /tmp/quorvane-visit-pictures --out docs/visit --window 1600x1000") kind=visit_window ;;
    "bash scripts/run.sh --headless --script "*) kind=headless_one ;;
    "dotnet run --project src/Quorvane.ContentServer -- --folder content/videos --port 8080") kind=server ;;
    "dotnet run --project src/Quorvane.ContentServer -- --folder DIR [--port N] [--bind ADDRESS]") kind=server_any ;;
    "dotnet run -c Release --project bench/Quorvane.Bench") kind=bench_list ;;
    "dotnet run -c Release --project bench/Quorvane.Bench -- --filter '*FrameBench*'"|"dotnet run -c Release --project bench/Quorvane.Bench -- --filter '*MapTileBench*'"|"dotnet run -c Release --project bench/Quorvane.Bench -- --filter '*OffsiteFrameBench*'") kind=bench_filter ;;
    "dotnet run -c Release --project bench/Quorvane.Bench -- --download") kind=bench_download ;;
    "dotnet run -c Release --project bench/Quorvane.Bench -- --decode") kind=bench_decode ;;
    "dotnet run -c Release --project bench/Quorvane.Bench -- --photo") kind=bench_photo ;;
    'xvfb-run -s "-screen 0 1920x1200x24" bash scripts/run.sh --frame-stats --script scripts/offsite/frame-times.qscript'|"bash bench/video-window.sh"|"bash bench/memory-window.sh [PLAYS] [RESUMES]"|"bash bench/startup-window.sh [PAIRS] [ROUNDS]"|"bash bench/landing-memory-kinds.sh"|'xvfb-run -s "-screen 0 1920x1200x24" dotnet run -c Release --project bench/Quorvane.Bench -- --atrium-window [--full-resolution]') kind=long_window ;;
    'xvfb-run -a -s "-screen 0 1920x1200x24" bash scripts/run.sh --frame-stats --script FILE') kind=frame_stats ;;
    "scripts/make-media.sh"|"scripts/make-media.sh --bench"|"scripts/make-media.sh --bench-only"|"scripts/make-media.sh --out DIR") kind=media ;;
    "dotnet run --project tests/Quorvane.CameraClips -- DIR") kind=camera_clips ;;
    "dotnet run -c Release --project bench/Quorvane.Bench -- --tracking") kind=bench_tracking ;;
    *" "*) fail "$label: no check for this command in scripts/check-docs.sh"; return ;;
    *) kind=path ;;
  esac
  commands_checked=$((commands_checked + 1))
  if [ "$static" = 1 ] && [ "$kind" != path ]; then
    pass "$label (has a check)"
    return
  fi

  case "$kind" in
    self)
      pass "$label (runs this check; not run from here)" ;;
    run_window)
      window_ok "$label (as written, through scripts/run.sh)" "$c" ;;
    run_help)
      if [ -n "${ran_help:-}" ]; then pass "$label (ran above)"; return; fi
      ran_help=1
      expect_output "--preset" "$label (as written, through scripts/run.sh)" "bash scripts/run.sh --help" ;;
    base_url)
      server_ok "$label" "dotnet $server --folder content/videos --port 8080" "$(direct "$c")" ;;
    headless_all)
      local s bad=""
      for s in "${headless_scripts[@]}"; do
        headless_ran "$s" || bad="$bad $s"
      done
      if [ -z "$bad" ]; then pass "$label (every script in scripts/, ${#headless_scripts[@]} of them)"; else fail "$label:$bad" "$(cat "$log")"; fi ;;
    headless_one)
      local s=${c#bash scripts/run.sh --headless --script }
      headless_ran "$s"; local got=$?
      if [ "$got" -eq 0 ]; then pass "$label"; else fail "$label (exit $got)" "$(cat "$log")"; fi ;;
    window_script)
      window_ok "$label (scripts/demo/landing.qscript, --out)" "dotnet $app --script scripts/demo/landing.qscript --out $tmp/shots"
      [ -f "$tmp/shots/landing.png" ] && pass "$label: the screenshot is in --out" || fail "$label: no $tmp/shots/landing.png" ;;
    languages)
      # Makes the pictures of docs/: into a temporary folder here, so the committed ones stay.
      local shots="$tmp/docs-shots" cmd
      cmd=$(direct "$c")
      cmd=${cmd/--out docs\/languages/--out $shots}
      cmd=${cmd/--data \/tmp\/quorvane-docs-/--data $tmp/data-}
      window_ok "$label (into a temporary folder)" "$cmd"
      [ "$(find "$shots" -name '*.png' 2>/dev/null | wc -l)" -ge 4 ] && pass "$label: four pictures" || fail "$label: fewer than four pictures in $shots" ;;
    visit_window)
      # The visit is played in the window by VisitWindowTests, the same script in the same window;
      # here its command reads its options and its script, opens the window and closes it after
      # one frame, which a script run reports as "closed before the script ended" (exit 2).
      local cmd
      cmd=$(direct "$c")
      cmd=${cmd/--out docs\/visit/--out $tmp/visit-shots}
      cmd="${cmd/--pictures \/tmp\/quorvane-visit-pictures/--pictures $tmp/pictures} --data $tmp/visit-data --frames 1"
      in_window "$cmd"; local got=$?
      if [ "$got" -eq 2 ] && grep -qF "the window was closed before the script ended" "$log"; then
        pass "$label (played by VisitWindowTests; here it opens and closes)"
      else
        fail "$label (exit $got, expected 2 after one frame)" "$(cat "$log")"
      fi ;;
    server)
      server_ok "$label" "$(direct "$c")" ;;
    server_any)
      server_ok "$label (content/videos, port 0, 127.0.0.1)" "dotnet $server --folder content/videos --port 0 --bind 127.0.0.1" ;;
    bench_list)
      expect_output "--decode" "$label" "$(direct "$c")" ;;
    bench_filter)
      if [ "$full" = 1 ]; then
        expect_exit 0 "$label" "$(direct "$c")"
        return
      fi
      # Listed (what the filter takes), and run once briefly with all the others.
      local pattern=${c#*--filter } names
      run 120 "(cd $tmp && dotnet $benchdll --list --filter $pattern)"
      names=$(grep -E '^Quorvane\.Bench\.' "$log" | sed 's/^Quorvane\.Bench\.//' | paste -sd, -)
      if [ -z "$names" ]; then fail "$label: the filter lists no benchmark" "$(cat "$log")"; return; fi
      if bench_short_run; then pass "$label (lists $names; all run once, briefly: --job dry --inProcess)"; else fail "$label: the brief run failed" "$(cat "$tmp/bdn.txt")"; fi ;;
    bench_download)
      # It exits 1 when its goals are not met; shortened (and beside other work) that says
      # nothing about them, so here it must run and report its median.
      local cmd
      cmd=$(direct "$c")
      [ "$full" = 1 ] || cmd="$cmd --size-mb 64 --rounds 1"
      run 1200 "$cmd"; local got=$?
      if { [ "$got" -eq 0 ] || [ "$got" -eq 1 ]; } && grep -qF "median:" "$log"; then pass "$label (exit $got)"; else fail "$label (exit $got, no median)" "$(cat "$log")"; fi ;;
    bench_decode)
      if [ -f bench/media/clip3840.mp4 ]; then
        # Shortened to one round of its pairs unless the full run is asked for.
        local cmd
        cmd=$(direct "$c")
        [ "$full" = 1 ] || cmd="$cmd --rounds 1"
        expect_output "real time:" "$label" "$cmd"
      else
        # Without the clip it must say how to make it, with exit 2.
        run 600 "$(direct "$c")"; local got=$?
        if [ "$got" -eq 2 ] && grep -qF "scripts/make-media.sh --bench-only" "$log"; then pass "$label (no clip: names the command that makes it)"; else fail "$label (exit $got)" "$(cat "$log")"; fi
      fi ;;
    bench_photo)
      # Shortened: the encoding part alone (the window part is a long measurement).
      if [ "$full" = 1 ]; then expect_output "ratio" "$label" "$c"; else expect_output "ratio" "$label (--encode)" "$(direct "$c") --encode"; fi ;;
    long_window)
      # Window measurements of a minute or more (the 360° one makes a 4K clip first): run as
      # written with QUORVANE_DOCS_FULL=1; otherwise what they run must be there.
      if [ "$full" = 1 ]; then
        local written="${c/ \[--full-resolution\]/}"
        written="${written/ \[PAIRS\] \[ROUNDS\]/}"
        expect_exit 0 "$label" "${written/ \[PLAYS\] \[RESUMES\]/}"
      elif [ -x bench/video-window.sh ] && [ -x bench/memory-window.sh ] && [ -x bench/startup-window.sh ] && [ -x bench/landing-memory-kinds.sh ] && [ -x bench/smaps-by-kind.py ] && [ -f scripts/video/open-bridge.qscript ] && [ -f scripts/offsite/frame-times.qscript ] && [ -f bench/Quorvane.Bench/AtriumWindowBench.cs ]; then
        pass "$label (a long window measurement: QUORVANE_DOCS_FULL=1 runs it)"
      else
        fail "$label: what it runs is missing"
      fi ;;
    camera_clips)
      # Making the camera clips takes a minute or more: as written with QUORVANE_DOCS_FULL=1 (into
      # a temporary folder); otherwise it must answer --help.
      if [ "$full" = 1 ]; then
        expect_output "wrote" "$label (into a temporary folder)" "${c% DIR} $tmp/clips"
      else
        expect_output "Usage" "$label (--help; QUORVANE_DOCS_FULL=1 makes the clips)" "${c% DIR} --help"
      fi ;;
    bench_tracking)
      # Makes the tracking clip first (a minute or more): run as written with QUORVANE_DOCS_FULL=1.
      if [ "$full" = 1 ]; then
        expect_output "median" "$label" "$c"
      elif [ -f bench/Quorvane.Bench/TrackingBench.cs ]; then
        pass "$label (a long measurement: QUORVANE_DOCS_FULL=1 runs it)"
      else
        fail "$label: what it runs is missing"
      fi ;;
    frame_stats)
      expect_output "frame-stats:" "$label (scripts/demo/landing.qscript)" "$(direct "${c% --script FILE}") --script scripts/demo/landing.qscript --out $tmp/shots" ;;
    media)
      check_media "$label" "$c" ;;
    path)
      local found=0 p
      for p in $(eval "echo $c"); do
        if [ -e "$p" ]; then found=1; fi
        if [ -f "$p" ] && [[ "$p" == *.sh ]] && [ ! -x "$p" ]; then found=0; break; fi
      done
      if [ "$found" = 1 ]; then pass "$label (exists)"; else fail "$label: no such file, or a script that is not executable"; fi ;;
  esac
}

check_media() { # label command
  local label=$1 c=$2 args
  args=${c#scripts/make-media.sh}
  args=${args/--out DIR/}
  args=${args// /}
  if [ "$full" = 1 ]; then
    expect_exit 0 "$label (into a temporary folder)" "scripts/make-media.sh $args --out $tmp/media"
    return
  fi
  if ! media_made; then
    fail "$label: making the media into the cache failed" "$(cat "$tmp/media-main.txt" "$tmp/media-bench.txt" 2>/dev/null)"
    return
  fi
  local how="made here"
  [ "$media_reused" = 1 ] && how="made by an earlier check of the same script, fonts and ffmpeg"
  case "$args" in
    "")
      # Reproducible: the same bytes as the committed files.
      local f differ=""
      for f in content/splashvp8B.webm content/videos/point1.mp4 content/videos/point2.mp4 content/videos/point3.mp4 content/videos/point4.mp4 content/videos/point5.mp4; do
        cmp -s "$f" "$media_dir/$f" || differ="$differ $f"
      done
      if [ -z "$differ" ]; then pass "$label ($how; the same bytes as the committed files)"; else fail "$label: made files differ from the committed ones:$differ"; fi ;;
    --bench-only)
      local size
      size=$(ffprobe -v error -select_streams v:0 -show_entries stream=width,height -of csv=p=0 "$media_dir/bench/media/clip3840.mp4" 2>&1)
      if [ "$size" = "3840,1920" ]; then pass "$label ($how; bench/media/clip3840.mp4 is 3840 x 1920)"; else fail "$label: the bench clip is not 3840 x 1920 ($size)"; fi ;;
    --bench)
      pass "$label (the main media and --bench-only, both checked here)" ;;
    *)
      pass "$label (the media above were made with --out)" ;;
  esac
}

# --- The run ----------------------------------------------------------------------------------

before=$(git status --porcelain)
if [ "$static" = 0 ]; then
  if build_log=$(dotnet build Quorvane.slnx -c Release -nologo -v q 2>&1); then
    pass "one build of everything: dotnet build Quorvane.slnx -c Release"
  else
    fail "one build of everything: dotnet build Quorvane.slnx -c Release" "$(grep -E ' error ' <<<"$build_log" | sort -u)"
    echo "docs: $checked checked, $failed failed"
    exit 1
  fi
  start_headless
  [ "$full" = 1 ] || start_media
  if ! start_display; then
    fail "a display: Xvfb did not start (scripts/setup.sh installs it with QUORVANE_NEED_XVFB=1)" "$(cat "$tmp/xvfb.txt" 2>/dev/null)"
  fi
fi

declare -A seen=()
while IFS=$'\t' read -r file cmd; do
  key="$cmd"
  if [ -n "${seen[$key]:-}" ]; then continue; fi
  seen[$key]=1
  check "$file" "$cmd"
done < <(extract)

# The index: docs/README.md links every page of docs/ (one line each).
for page in docs/*.md; do
  [ "$page" = docs/README.md ] && continue
  name=${page#docs/}
  n=$(grep -cF "]($name)" docs/README.md)
  if [ "$n" -ge 1 ]; then pass "docs/README.md indexes $name"; else fail "docs/README.md does not link $name"; fi
done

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

echo "commands: $commands documented, $commands_checked checked"
echo "docs: $checked checked, $failed failed"
[ "$failed" -eq 0 ]
