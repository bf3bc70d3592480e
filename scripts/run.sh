#!/usr/bin/env bash
# Sets up a fresh machine, builds and starts the game; arguments go to the game.
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh run
app=$(bash scripts/build-app.sh)
exec dotnet "$app" "$@"
