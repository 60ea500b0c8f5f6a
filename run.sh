#!/usr/bin/env bash
# Builds what changed, then starts the local server stand-ins and the client with its built-in demo content.
# Arguments go to the client; relative paths in them are taken from the folder run.sh is called from.
set -euo pipefail
root=$(cd "$(dirname "$0")" && pwd)
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
client=$root/app/bin/Release/net10.0/client.dll
servers=$root/devservers/bin/Release/net10.0/devservers.dll

# One build of the client and the stand-ins, skipped while the files they are built from are the ones of the last
# build: the same names, sizes and modification times. Files, not folders, are compared, since a build changes the
# folders that hold bin and obj.
stamp=$root/.run/build.stamp
sources() {
  find "$root"/{engine,protocol,client,app,devservers} "$root"/Directory.Build.* "$root"/Directory.Packages.props "$root"/run.slnf \
    \( -name bin -o -name obj \) -prune -o -type f -printf '%p %s %T@\n' | sort | md5sum
}
fingerprint=$(sources)
if ! { [ -f "$client" ] && [ -f "$servers" ] && [ "$(cat "$stamp" 2>/dev/null)" = "$fingerprint" ]; }; then
  echo "building the client and the local server stand-ins"
  if ! log=$(dotnet build "$root/run.slnf" -c Release -nologo -v q -clp:NoSummary 2>&1); then
    echo "$log" >&2
    exit 1
  fi
  # Taken before the build, so that a file changed while it ran is built by the next start.
  mkdir -p "$root/.run"
  echo "$fingerprint" >"$stamp"
fi

# Help and the version need no servers.
for arg in "$@"; do
  case $arg in -h | -\? | --help | --version) exec dotnet "$client" "$@" ;; esac
done

# The stand-ins run beside the client and stop with it, however it ends; the client starts once they listen.
exec 3< <(exec dotnet "$servers")
devservers=$!
trap 'kill $devservers 2>/dev/null || true' EXIT
for _ in 1 2; do
  read -r -t 20 line <&3 || break
  echo "$line"
done
# Whatever the stand-ins print later still reaches the console, and they never block on a full pipe.
cat <&3 &
echo "client: close its window or press Ctrl+C to stop it"
status=0
dotnet "$client" "$@" || status=$?
exit $status
