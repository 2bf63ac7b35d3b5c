#!/usr/bin/env bash
# Starts the client from a fresh clone: installs what is missing, builds in Release, builds the content
# (the server's content into build/content, the installed package into build/package), starts the local
# servers publishing that content and runs the client against them. Each step is skipped while its inputs
# are older than the stamp it left in build/run-stamps/ (delete the folder to redo them all). Stopping
# run.sh in any way it can see (the window closed, Ctrl+C, SIGTERM, SIGHUP) stops the servers and the client.
# "bash scripts/run.sh --help" lists the options.
set -euo pipefail
cd "$(dirname "$0")/.."

version_port=8810
content_port=8811
tcp_port=9100
client_dll=src/App/bin/Release/net10.0/velmoranth.dll
# The client's fontPath: the CJK font the builder puts into "ui/font.ab".
font=/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf

usage() {
    cat <<EOF
usage: bash scripts/run.sh [options] [client arguments]

Builds what changed, starts the local servers and runs the client against them.

options of run.sh:
  --help, -h            this text
  --version-port=N      port of the version server (default $version_port); the client is told the same
  --content-port=N      port of the content server (default $content_port); it reaches the client in the
                        version record
  --tcp-port=N          port of the login and game server (default $tcp_port); it reaches the client in the
                        version record

Every other argument goes to the client:
EOF
    if [ -f "$client_dll" ]; then
        dotnet "$client_dll" --help
    else
        echo "  (the client is not built yet: its options and settings are listed after the first run, and in README.md)"
    fi
}

client_args=()
for arg in "$@"; do
    case "$arg" in
        -h | --help) usage; exit 0 ;;
        --version-port=*) version_port=${arg#*=} ;;
        --content-port=*) content_port=${arg#*=} ;;
        --tcp-port=*) tcp_port=${arg#*=} ;;
        --fontPath=*) font=${arg#*=}; client_args+=("$arg") ;;
        *) client_args+=("$arg") ;;
    esac
done
for port in "$version_port" "$content_port" "$tcp_port"; do
    if ! [[ "$port" =~ ^[0-9]+$ ]] || [ "$port" -lt 1 ] || [ "$port" -gt 65535 ]; then
        echo "run.sh: \"$port\" is not a port (a whole number from 1 to 65535)" >&2
        exit 2
    fi
done

stamps=build/run-stamps
mkdir -p "$stamps"

# stale NAME PATH...: whether a file or folder among PATH (bin/ and obj/ left out) is newer than the stamp
# NAME, or there is no such stamp.
stale() {
    local stamp="$stamps/$1"
    shift
    [ -f "$stamp" ] || return 0
    [ -n "$(find "$@" \( -name bin -o -name obj \) -prune -o -newer "$stamp" -print -quit 2>/dev/null)" ]
}
# step NAME COMMAND...: runs the command and stamps NAME with the time the command started.
step() {
    local name=$1
    shift
    touch "$stamps/$name.next"
    "$@"
    mv "$stamps/$name.next" "$stamps/$name"
}

project_files=(Velmoranth.sln $(find . \( -name bin -o -name obj -o -name build -o -name .git -o -name TestResults \) -prune \
    -o \( -name '*.csproj' -o -name '*.props' -o -name '*.targets' -o -name global.json -o -name nuget.config \) -print))
if stale setup scripts/setup.sh "${project_files[@]}" || ! [ -f src/App/obj/project.assets.json ]; then
    step setup bash scripts/setup.sh
fi

build_all() {
    dotnet build src/App/App.csproj -c Release -nologo -v q
    dotnet build tools/BundleBuilder/BundleBuilder.csproj -c Release -nologo -v q
    dotnet build tools/DevServer/DevServer.csproj -c Release -nologo -v q
}
builder=tools/BundleBuilder/bin/Release/net10.0/bundle-builder.dll
server=tools/DevServer/bin/Release/net10.0/dev-server.dll
if stale build src tools "${project_files[@]}" "$stamps/setup" || ! [ -f "$client_dll" ] || ! [ -f "$builder" ] || ! [ -f "$server" ]; then
    step build build_all
fi

# The package folder of the default install root: "!assets/ANDROID/". The builder writes only what changed.
package="build/package/!assets/ANDROID"
if ! [ -f "$font" ]; then
    echo "run.sh: the font $font (fontPath) does not exist" >&2
    exit 2
fi
# A font named anew is newer than nothing: the stamp keeps the name it was made with.
if stale content content "$builder" "$font" || [ "$(cat "$stamps/content.font" 2>/dev/null)" != "$font" ] \
    || ! [ -f build/content/files.txt ] || ! [ -f "$package/files.txt" ]; then
    step content dotnet "$builder" --content content --out build/content --font "$font" \
        --package "$package" --version-config content/version.json
    echo "$font" >"$stamps/content.font"
fi

# The servers and the client run in the background so that a signal reaches this script at once; it then
# stops both. Jobs of a script ignore SIGINT, so Ctrl+C stops them through here too.
server_pid="" client_pid=""
stop_all() {
    [ -n "$client_pid" ] && kill "$client_pid" 2>/dev/null || true
    [ -n "$server_pid" ] && kill "$server_pid" 2>/dev/null || true
    [ -n "$client_pid" ] && wait "$client_pid" 2>/dev/null || true
    [ -n "$server_pid" ] && wait "$server_pid" 2>/dev/null || true
}
trap stop_all EXIT
trap 'exit 130' INT
trap 'exit 143' TERM
trap 'exit 129' HUP

server_log="build/dev-server.log"
dotnet "$server" --content=build/content --version-config=content/version.json \
    --version-port="$version_port" --content-port="$content_port" --tcp-port="$tcp_port" \
    --serverlist-url="tcp://127.0.0.1:$tcp_port" >"$server_log" 2>&1 &
server_pid=$!

for _ in $(seq 1 600); do
    if grep -q '^dev-server: version ' "$server_log"; then break; fi
    if ! kill -0 "$server_pid" 2>/dev/null; then
        # Its own words: a port in use is one line naming the port and the option that moves it.
        sed 's/^/run.sh: /' "$server_log" >&2
        exit 1
    fi
    sleep 0.05
done
if ! grep -q '^dev-server: version ' "$server_log"; then
    echo "run.sh: the dev server did not get ready; see $server_log" >&2
    exit 1
fi
grep '^dev-server: ' "$server_log"

dotnet "$client_dll" \
    --versionEndpoints="http://127.0.0.1:$version_port/version/check_version.php" --orderServer="http://127.0.0.1:$version_port" ${client_args[@]+"${client_args[@]}"} &
client_pid=$!
status=0
wait "$client_pid" || status=$?
client_pid=""
exit $status
