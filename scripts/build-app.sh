#!/usr/bin/env bash
# Builds the desktop app ready-to-run (compiled ahead of time, so its start does not wait for
# the JIT: about a fifth of a second less to the first frame) and prints the path of the
# Kravel.dll to start. Where that cannot be done (no runtime packs to be had), a plain build.
#   app=$(bash scripts/build-app.sh) && dotnet "$app" ...
# --existing builds nothing and prints the build there is, the ready-to-run one first (what
# scripts/run.sh starts), so a measurement never times the plain build by mistake.
set -euo pipefail
cd "$(dirname "$0")/.."
out=src/App/bin/Release/ready-to-run
if [[ "${1:-}" == --existing ]]; then
  for dll in "$out/Kravel.dll" src/App/bin/Release/net*/Kravel.dll; do
    [[ -f "$dll" ]] && { echo "$dll"; exit 0; }
  done
  echo "build-app: no build of the app yet; run bash scripts/build-app.sh" >&2
  exit 1
fi
rid=$(dotnet --info 2>/dev/null | sed -n 's/^ *RID: *//p' | head -1)
if [[ -n "$rid" ]] && dotnet publish src/App/Kravel.App.csproj -c Release -r "$rid" --self-contained false \
     -p:PublishReadyToRun=true -o "$out" -nologo -v q >&2; then
  echo "$out/Kravel.dll"
else
  echo "build-app: no ready-to-run build here; using the plain one" >&2
  # A ready-to-run build left from before would be older than this one: it must not be taken for it.
  rm -rf "$out"
  dotnet build src/App/Kravel.App.csproj -c Release -nologo -v q >&2
  echo "src/App/bin/Release/net10.0/Kravel.dll"
fi
