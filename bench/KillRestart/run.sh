#!/usr/bin/env bash
# The long kill-and-restart run: builds the launcher and this program in Release, then kills the
# launcher during real downloads (default 500 times) and prints the figures. Options: see --help.
set -euo pipefail
cd "$(dirname "$0")/../.."
dotnet build src/Launcher -c Release -nologo -v q
dotnet build bench/KillRestart -c Release -nologo -v q
exec dotnet bench/KillRestart/bin/Release/net10.0/Orvanta.Bench.KillRestart.dll "$@"
