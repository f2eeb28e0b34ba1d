#!/usr/bin/env bash
# Starts the launcher's window many times in a row under one Xvfb and counts the starts that
# crash, keeping a core dump and its native back trace (gdb) for each crash.
#
#   tools/window-starts.sh [--runs 300] [--out DIR] [-- extra launcher options]
#
# Each start runs the default embedded set-up (servers, update, game) and quits after
# --exit-after seconds, so the native window set-up, the font search and the server threads
# all meet as in a player's start. Prints one line per start and a closing tally.
set -uo pipefail
cd "$(dirname "$0")/.."
runs=300
out=$(mktemp -d /tmp/orvanta-window-starts-XXXXXX)
exit_after=1.5
extra=()
while [ $# -gt 0 ]; do
  case "$1" in
    --runs) runs=$2; shift 2 ;;
    --out) out=$2; shift 2 ;;
    --exit-after) exit_after=$2; shift 2 ;;
    --help|-h) sed -n 2,9p "$0"; exit 0 ;;
    --) shift; extra=("$@"); break ;;
    *) echo "window-starts: unknown option '$1' (see --help)" >&2; exit 2 ;;
  esac
done
if [ -z "${WINDOW_STARTS_INNER:-}" ]; then
  dotnet build src/Launcher -c Release -nologo -v q >/dev/null || exit 1
  # A private copy, so building the tree again while the series runs changes nothing under it.
  mkdir -p "$out/launcher"
  cp -r src/Launcher/bin/Release/net10.0/. "$out/launcher/"
  command -v xvfb-run >/dev/null || { echo "window-starts: needs xvfb-run (apt-get install xvfb xauth)" >&2; exit 2; }
  WINDOW_STARTS_INNER=1 exec xvfb-run -a -s "-screen 0 1280x720x24 -nolisten tcp" "$0" --runs "$runs" --out "$out" --exit-after "$exit_after" -- "${extra[@]}"
fi

ulimit -c unlimited
data="$out/data"
mkdir -p "$data" "$out/cores"
crashes=0
others=0
start=$(date +%s)
for i in $(seq 1 "$runs"); do
  run="$out/cores/run-$i"
  mkdir -p "$run"
  ( cd "$run" && exec dotnet "$out/launcher/orvanta-shell.dll" --data-dir "$data" --exit-after "$exit_after" "${extra[@]}" ) >"$run/stdout" 2>"$run/stderr"
  code=$?
  if [ $code -ge 128 ]; then
    crashes=$((crashes + 1))
    core=$(ls "$run"/core* 2>/dev/null | head -1)
    echo "start $i: signal $((code - 128)) (exit $code) core=${core:-none}"
    if [ -n "$core" ]; then
      gdb -batch -ex "info threads" -ex "thread apply all bt 25" "$(command -v dotnet)" "$core" >"$run/backtrace.txt" 2>&1
      echo "  back trace: $run/backtrace.txt"
    fi
  elif [ $code -ne 0 ]; then
    others=$((others + 1))
    echo "start $i: exit $code ($(tail -1 "$run/stderr"))"
  else
    echo "start $i: ok"
    rm -rf "$run"
  fi
done
echo "window starts: $runs, crashes: $crashes, other failures: $others, seconds: $(( $(date +%s) - start )), kept in $out"
[ $crashes -eq 0 ] && [ $others -eq 0 ]
