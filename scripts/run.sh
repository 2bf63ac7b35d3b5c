#!/usr/bin/env bash
# Starts the client from a fresh clone: installs what is missing, builds in Release, builds the content into
# the installed package folder and runs the client. Arguments go to the client (e.g. --headless, --frames=N).
set -euo pipefail
cd "$(dirname "$0")/.."

bash scripts/setup.sh
dotnet build src/App/App.csproj -c Release -nologo -v q
dotnet build tools/BundleBuilder/BundleBuilder.csproj -c Release -nologo -v q

# The package folder of the default install root (build/package): "!assets/ANDROID/". The builder writes
# only what changed.
package="build/package/!assets/ANDROID"
dotnet tools/BundleBuilder/bin/Release/net10.0/bundle-builder.dll --content content --out "$package"

# Local servers start here, before the client (and are stopped when it exits).

status=0
dotnet src/App/bin/Release/net10.0/velmoranth.dll "$@" || status=$?
exit $status
