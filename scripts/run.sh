#!/usr/bin/env bash
# Starts the client from a fresh clone: installs what is missing, builds in Release, builds the content
# (the server's content into build/content, the installed package into build/package), starts the local
# servers publishing that content and runs the client against them. Arguments go to the client
# (e.g. --headless, --frames=N). The servers stop when the client exits.
set -euo pipefail
cd "$(dirname "$0")/.."

bash scripts/setup.sh
dotnet build src/App/App.csproj -c Release -nologo -v q
dotnet build tools/BundleBuilder/BundleBuilder.csproj -c Release -nologo -v q
dotnet build tools/DevServer/DevServer.csproj -c Release -nologo -v q

# The package folder of the default install root: "!assets/ANDROID/". The builder writes only what changed.
package="build/package/!assets/ANDROID"
dotnet tools/BundleBuilder/bin/Release/net10.0/bundle-builder.dll --content content --out build/content \
    --package "$package" --version-config content/version.json

# The servers on their default ports (the client's default version endpoint is port 8810; the record's
# res_web_url points at the content server on 8811).
server_log="build/dev-server.log"
dotnet tools/DevServer/bin/Release/net10.0/dev-server.dll --content=build/content \
    --version-config=content/version.json >"$server_log" 2>&1 &
server_pid=$!
trap 'kill "$server_pid" 2>/dev/null || true; wait "$server_pid" 2>/dev/null || true' EXIT

for _ in $(seq 1 300); do
    if grep -q '^dev-server: version ' "$server_log"; then break; fi
    if ! kill -0 "$server_pid" 2>/dev/null; then
        echo "run.sh: the dev server stopped:" >&2
        cat "$server_log" >&2
        exit 1
    fi
    sleep 0.1
done
if ! grep -q '^dev-server: version ' "$server_log"; then
    echo "run.sh: the dev server did not get ready; see $server_log" >&2
    exit 1
fi
grep '^dev-server: ' "$server_log"

status=0
dotnet src/App/bin/Release/net10.0/velmoranth.dll "$@" || status=$?
exit $status
