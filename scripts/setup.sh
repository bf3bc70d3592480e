#!/usr/bin/env bash
# Installs what building and running Kravel needs on a fresh Debian machine; with "test" also
# what the tests and tools need (a virtual display, input driving, screenshots, PostgreSQL,
# Redis, Chromium for the web page's browser test, curl, python3 and the small X tools).
# Safe to run again: it looks for the files and commands themselves, not for package names
# (Debian 13 renamed libasound2 to libasound2t64, for one), and runs apt only when one is missing.
#   bash scripts/setup.sh [run|test]
set -euo pipefail
profile=${1:-test}

need=()
# want_lib PACKAGE FILE: a shared library in one of the system's library folders.
want_lib() { compgen -G "/usr/lib/*/$2" >/dev/null || compgen -G "/usr/lib/$2" >/dev/null || compgen -G "/lib/*/$2" >/dev/null || need+=("$1"); }
# want_cmd PACKAGE COMMAND: a program on PATH.
want_cmd() { command -v "$2" >/dev/null 2>&1 || need+=("$1"); }
# want_file PACKAGE PATTERN: a file that only the package brings.
want_file() { compgen -G "$2" >/dev/null || need+=("$1"); }

want_file fonts-dejavu-core /usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf
want_cmd fontconfig fc-match
want_lib libfontconfig1 libfontconfig.so.1
want_lib libgl1 libGL.so.1
want_lib libglx-mesa0 libGLX_mesa.so.0
want_lib libgl1-mesa-dri 'dri/swrast_dri.so'
want_lib libx11-6 libX11.so.6
want_lib libxrandr2 libXrandr.so.2
want_lib libxinerama1 libXinerama.so.1
want_lib libxcursor1 libXcursor.so.1
want_lib libxi6 libXi.so.6
want_lib libasound2 libasound.so.2
if [[ $profile == test ]]; then
  want_cmd xvfb Xvfb
  want_cmd xauth xauth
  want_cmd xdotool xdotool
  want_cmd imagemagick import
  want_cmd x11-utils xwininfo
  want_cmd curl curl
  want_cmd python3 python3
  want_file postgresql '/usr/lib/postgresql/*/bin/postgres'
  want_cmd redis-server redis-server
  want_cmd redis-tools redis-cli
  want_cmd chromium chromium
fi

if ((${#need[@]})); then
  # Where the old name is only a virtual package, ask for the one that provides it.
  if [[ " ${need[*]} " == *" libasound2 "* ]] && apt-cache show libasound2t64 >/dev/null 2>&1; then
    need=("${need[@]/#libasound2/libasound2t64}")
  fi
  if [[ $(id -u) -eq 0 ]]; then
    sudo=()
  elif command -v sudo >/dev/null 2>&1; then
    sudo=(sudo)
  else
    echo "setup: missing: ${need[*]}" >&2
    echo "setup: this user cannot install them (not root, no sudo); as root, run:" >&2
    echo "  apt-get update && apt-get install --no-install-recommends ${need[*]}" >&2
    echo "setup: then run this again." >&2
    exit 1
  fi
  echo "setup: installing ${need[*]}"
  "${sudo[@]}" apt-get update -qq
  "${sudo[@]}" env DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null
fi
command -v dotnet >/dev/null || { echo "setup: the .NET 10 SDK is required (dotnet on PATH)" >&2; exit 1; }
