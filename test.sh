#!/usr/bin/env bash
# The test command: builds the solution and runs every test project, window tests included
# (they start the launcher under Xvfb themselves when no display is set).
set -euo pipefail
cd "$(dirname "$0")"
dotnet build OrvantaShell.slnx -c Release -nologo -v q
dotnet test OrvantaShell.slnx -c Release --no-build -nologo "$@"
