#!/usr/bin/env bash
# Builds the desktop app ready-to-run (compiled ahead of time, so its start does not wait for
# the JIT: about a fifth of a second less to the first frame) and prints the path of the
# Kravel.dll to start. Where that cannot be done (no runtime packs to be had), a plain build.
#   app=$(bash scripts/build-app.sh) && dotnet "$app" ...
set -euo pipefail
cd "$(dirname "$0")/.."
out=src/App/bin/Release/ready-to-run
rid=$(dotnet --info 2>/dev/null | sed -n 's/^ *RID: *//p' | head -1)
if [[ -n "$rid" ]] && dotnet publish src/App/Kravel.App.csproj -c Release -r "$rid" --self-contained false \
     -p:PublishReadyToRun=true -o "$out" -nologo -v q >&2; then
  echo "$out/Kravel.dll"
else
  echo "build-app: no ready-to-run build here; using the plain one" >&2
  dotnet build src/App/Kravel.App.csproj -c Release -nologo -v q >&2
  echo "src/App/bin/Release/net10.0/Kravel.dll"
fi
