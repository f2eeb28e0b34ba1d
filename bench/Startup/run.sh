#!/usr/bin/env bash
# Builds the launcher and the bare window in Release, publishes the linux-x64 player build with
# the throw-away release set, then times the player build and the bare window side by side.
# --dev times the development build (dotnet orvanta-shell.dll) instead of the player build.
set -euo pipefail
cd "$(dirname "$0")/../.."
dev=0
args=()
for a in "$@"; do
  if [ "$a" = "--dev" ]; then dev=1; else args+=("$a"); fi
done
dotnet build src/Launcher -c Release -nologo -v q
dotnet build bench/BareWindow -c Release -nologo -v q
if [ "$dev" = 1 ]; then
  exec dotnet run -c Release --project bench/Startup -- "${args[@]}"
fi
tools/make-test-release.sh artifacts/player-test
tools/publish.sh --rid linux-x64 --settings artifacts/player-test/settings.json \
  --signing-key-file artifacts/player-test/content-signing.key --output artifacts/player-test/publish --no-archive
version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -1)
exec dotnet run -c Release --project bench/Startup -- --player "artifacts/player-test/publish/orvanta-shell-$version-linux-x64/orvanta-shell" "${args[@]}"
