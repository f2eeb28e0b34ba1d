#!/usr/bin/env bash
# The test command: builds the solution (the benchmarks too, which it never runs) and runs every
# test project, window tests included (they start their own Xvfb when no display is set), then
# prints one closing tally.
set -uo pipefail
cd "$(dirname "$0")"
dotnet build OrvantaShell.slnx -c Release -nologo -v q || exit 1
# The game team's tests restore the SDK, the tools and the template from the local feed.
tools/pack-sdk.sh >/dev/null || exit 1
log=$(mktemp)
trap 'rm -f "$log"' EXIT
dotnet test OrvantaShell.slnx -c Release --no-build -nologo "$@" 2>&1 | tee "$log"
status=${PIPESTATUS[0]}
passed=$(grep -Eo 'Passed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
failed=$(grep -Eo 'Failed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
skipped=$(grep -Eo 'Skipped: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
echo
echo "Tests: $passed passed, $failed failed, $skipped skipped"
exit "$status"
