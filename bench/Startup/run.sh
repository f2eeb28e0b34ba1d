#!/usr/bin/env bash
# Builds the launcher and the bare window in Release, publishes the linux-x64 player build with
# the throw-away release set, then times the player build and the bare window side by side.
# --dev times the development build (dotnet orvanta-shell.dll) instead of the player build;
# --published-bare times a bare window published like the player build (self-contained,
# single file, ReadyToRun) instead of the bare window run under dotnet; --compare EXECUTABLE times a
# second shell build in the same alternation (other options go to bench/Startup).
set -euo pipefail
cd "$(dirname "$0")/../.."
dev=0
published_bare=0
args=()
for a in "$@"; do
  case "$a" in
    -h|--help)
      cat <<'USAGE'
Usage: bench/Startup/run.sh [--runs N] [--published-bare] [--cold] [--trace] [--compare EXECUTABLE] [--dev]

Builds the launcher and the bare window in Release, publishes the linux-x64 player build with the
throw-away release set (artifacts/player-test), then times the player build and the bare window,
alternated, from process start to the first frame (bench/README.md, start-up sections).
  --runs N              Runs of each program (default 9).
  --published-bare      Time a bare window published like the player build instead of one under dotnet.
  --cold                Drop the page cache before every run (needs root).
  --trace               After the timed runs, one more shell start with its log lines by time since process start.
  --compare EXECUTABLE  Time a second shell build in the same alternation.
  --dev                 Time the development build (dotnet orvanta-shell.dll) instead of the player build.
  -h, --help            Show this help.
USAGE
      exit 0 ;;
    --dev) dev=1 ;;
    --published-bare) published_bare=1 ;;
    *) args+=("$a") ;;
  esac
done
dotnet build src/Launcher -c Release -nologo -v q
dotnet build bench/BareWindow -c Release -nologo -v q
if [ "$dev" = 1 ]; then
  exec dotnet run -c Release --project bench/Startup -- "${args[@]}"
fi
tools/make-test-release.sh artifacts/player-test
tools/publish.sh --rid linux-x64 --settings artifacts/player-test/settings.json \
  --signing-key-file artifacts/player-test/content-signing.key --output artifacts/player-test/publish --no-archive
if [ "$published_bare" = 1 ]; then
  dotnet publish bench/BareWindow -c Release -r linux-x64 --self-contained -nologo -v q \
    -p:PublishSingleFile=true -p:PublishReadyToRun=true -o artifacts/player-test/bare-window
  args+=(--bare artifacts/player-test/bare-window/bare-window)
fi
version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -1)
exec dotnet run -c Release --project bench/Startup -- --player "artifacts/player-test/publish/orvanta-shell-$version-linux-x64/orvanta-shell" "${args[@]}"
