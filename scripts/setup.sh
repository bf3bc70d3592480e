#!/usr/bin/env bash
# Installs what building and running Kravel needs on a fresh Debian machine; with "test" also
# what the tests and tools need (a virtual display, input driving, screenshots, PostgreSQL).
# Safe to run again: it only installs what is missing.
#   bash scripts/setup.sh [run|test]
set -euo pipefail
profile=${1:-test}
packages=(fonts-dejavu-core fontconfig libfontconfig1 libgl1 libglx-mesa0 libgl1-mesa-dri libx11-6 libxrandr2 libxinerama1 libxcursor1 libxi6 libasound2)
if [[ $profile == test ]]; then packages+=(xvfb xauth xdotool imagemagick postgresql); fi
need=()
have() { dpkg -s "$1" >/dev/null 2>&1; }
for p in "${packages[@]}"; do
  have "$p" || need+=("$p")
done
if ((${#need[@]})); then
  if [[ $(id -u) -ne 0 ]]; then SUDO=sudo; else SUDO=; fi
  echo "setup: installing ${need[*]}"
  $SUDO apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null
fi
command -v dotnet >/dev/null || { echo "setup: the .NET 10 SDK is required (dotnet on PATH)"; exit 1; }
