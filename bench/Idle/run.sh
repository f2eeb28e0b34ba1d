#!/usr/bin/env bash
# Builds the launcher and the bare window in Release, then measures idle CPU side by side.
set -euo pipefail
cd "$(dirname "$0")/../.."
dotnet build src/Launcher -c Release -nologo -v q
dotnet build bench/BareWindow -c Release -nologo -v q
dotnet run -c Release --project bench/Idle -- "$@"
