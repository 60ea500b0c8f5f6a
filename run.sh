#!/usr/bin/env bash
# Restores, builds and starts the client with its built-in demo content. Arguments go to the client.
set -euo pipefail
cd "$(dirname "$0")"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build app/App.csproj -c Release -nologo -v q -clp:NoSummary
dotnet build devservers/DevServers.csproj -c Release -nologo -v q -clp:NoSummary
# The local server stand-ins run beside the client and stop with it.
dotnet devservers/bin/Release/net10.0/devservers.dll &
devservers=$!
trap 'kill $devservers 2>/dev/null || true' EXIT
dotnet app/bin/Release/net10.0/client.dll "$@"
