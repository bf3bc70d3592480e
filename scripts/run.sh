#!/usr/bin/env bash
# Sets up a fresh machine, builds and starts the game; arguments go to the game.
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh run
dotnet build src/App/Kravel.App.csproj -c Release -nologo -v q
exec dotnet src/App/bin/Release/net10.0/Kravel.dll "$@"
