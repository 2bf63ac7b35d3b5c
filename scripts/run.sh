#!/usr/bin/env bash
# Starts the client from a fresh clone: installs what is missing, builds in Release and runs it.
# Arguments go to the client (e.g. --headless, --frames=N).
set -euo pipefail
cd "$(dirname "$0")/.."

bash scripts/setup.sh
dotnet build src/App/App.csproj -c Release -nologo -v q

# Content build and local servers start here, before the client (and are stopped when it exits).

status=0
dotnet src/App/bin/Release/net10.0/velmoranth.dll "$@" || status=$?
exit $status
