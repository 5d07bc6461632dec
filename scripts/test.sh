#!/usr/bin/env bash
# The project's test command: installs what the tests need, builds, runs every test project
# (the window tests under Xvfb) and ends with one summary line "tests: N passed, N failed".
set -uo pipefail
cd "$(dirname "$0")/.."
QUORVANE_NEED_XVFB=1 bash scripts/setup.sh || exit 1

if ! build_log=$(dotnet build Quorvane.slnx -c Release -nologo -v q 2>&1); then
  echo "build failed:"; grep -E ' error ' <<<"$build_log" | sort -u | head -n 40
  echo "tests: 0 passed, 1 failed"; exit 1
fi

out=$(mktemp -d)
# The tests' temporary folders go to a folder of this run only, so that what they leave behind
# can be told from other programs' files; window screenshots stay where they always were.
run_tmp=$(mktemp -d)
export QUORVANE_SHOTS="${QUORVANE_SHOTS:-${TMPDIR:-/tmp}/quorvane-window-tests}"
run() {
  # xvfb-run gives the window tests a display; the others ignore it.
  TMPDIR="$run_tmp" xvfb-run -a -s "-screen 0 1920x1200x24" dotnet test Quorvane.slnx -c Release --no-build -nologo \
    --logger "trx" --results-directory "$out" "$@"
}
run 2>&1 | tee "$out/console.txt" | grep -E 'Failed |error|Passed!|Failed!' | head -n 200
status=${PIPESTATUS[0]}

passed=0; failed=0
for f in "$out"/*.trx; do
  [ -f "$f" ] || continue
  c=$(grep -o '<Counters [^>]*>' "$f" | head -n 1)
  p=$(sed -n 's/.* passed="\([0-9]*\)".*/\1/p' <<<"$c"); fl=$(sed -n 's/.* failed="\([0-9]*\)".*/\1/p' <<<"$c")
  passed=$((passed + ${p:-0})); failed=$((failed + ${fl:-0}))
done
if [ "$passed" -eq 0 ] && [ "$failed" -eq 0 ]; then failed=1; echo "no test ran"; fi
if [ "$status" -ne 0 ] && [ "$failed" -eq 0 ]; then failed=1; echo "dotnet test exited $status"; fi
left=$(find "$run_tmp" -mindepth 1 -maxdepth 1 -name 'quorvane-*' 2>/dev/null)
if [ -n "$left" ]; then
  failed=$((failed + 1)); echo "the tests left temporary folders behind:"; echo "$left" | head -n 20
fi
rm -rf "$run_tmp"
echo "tests: $passed passed, $failed failed"
[ "$failed" -eq 0 ]
