#!/usr/bin/env bash
# Screenshots of the settings, credits and highscore screens in a real window under Xvfb.
# Each screen is opened as the first scene of the app (an assets overlay whose "Game" scene is
# that menu), against a local backend seeded with a few players; the delete-account question
# and the name dialog are opened with real clicks (xdotool).
#   bash tools/menu-screens.sh [output folder]   (default artifacts/screens)
set -euo pipefail
cd "$(dirname "$0")/.."
repo=$(pwd)
out=$(realpath -m "${1:-artifacts/screens}")
mkdir -p "$out"
tmp=$(mktemp -d)
pids=()
cleanup() {
  for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done
  rm -rf "$tmp"
}
trap cleanup EXIT

dotnet build src/App -c Release -v q -nologo >/dev/null
dotnet build src/Backend -c Release -v q -nologo >/dev/null
app=$(ls src/App/bin/Release/net*/Kravel.dll | head -1)

# A local backend with some players on it.
port=$((20000 + RANDOM % 20000))
backend_url="http://127.0.0.1:$port"
dotnet run --project src/Backend -c Release --no-build -- --urls "$backend_url" --data-dir "$tmp/backend" >"$tmp/backend.log" 2>&1 &
pids+=($!)
for _ in $(seq 100); do curl -sf "$backend_url/healthz" >/dev/null && break; sleep 0.2; done
python3 - "$backend_url" <<'PY'
import json, sys, urllib.request
base = sys.argv[1]
def call(method, path, body, ticket=None):
    req = urllib.request.Request(base + path, data=json.dumps(body).encode(), method=method,
                                 headers={"Content-Type": "application/json", **({"Authorization": "Bearer " + ticket} if ticket else {})})
    return json.load(urllib.request.urlopen(req))
names = ["Narrenkönig", "Hexe Hilde", "Federwisch", "Schellenhans", "Konfetti", "Uhu", "", "Zunftmeister",
         "Kauz Karl", "Eulalia", "Fasnetbutz", "Waldgeist"]
for i, name in enumerate(names):
    login = call("POST", "/api/v1/auth/custom-id", {"customId": "screens-player-%02d" % i, "createAccount": True})
    call("POST", "/api/v1/statistics", {"statistics": [{"name": "HighscoreRelease", "value": 9800 - i * 640, "version": 0}]}, login["sessionTicket"])
    if name:
        call("PUT", "/api/v1/players/%s/display-name" % login["playerId"], {"displayName": name}, login["sessionTicket"])
PY

# The repo's assets, with the chosen menu standing in for the game scene.
overlay() {
  local scene=$1 dir="$tmp/assets-$1"
  rm -rf "$dir"
  mkdir -p "$dir/scenes"
  for entry in "$repo"/assets/*; do [ "$(basename "$entry")" = scenes ] || ln -s "$entry" "$dir/"; done
  for entry in "$repo"/assets/scenes/*; do ln -s "$entry" "$dir/scenes/"; done
  rm -f "$dir/scenes/Game.json"
  cp "$repo/assets/scenes/$scene.json" "$dir/scenes/Game.json"
  echo "$dir"
}

source tools/virtual-display.sh
start_virtual_display 540x960x24
pids+=("$XVFB_PID")

# Window 540x960: one canvas unit is half a pixel, the canvas centre is (270, 480). Arguments
# after the wait are clicks "x y" or "type TEXT", one second apart.
shot() {
  local scene=$1 name=$2 wait=$3; shift 3
  KRAVEL_ASSETS=$(overlay "$scene") dotnet "$app" --width 540 --height 960 --mute \
    --data-dir "$tmp/data-$scene" --backend-url "$backend_url" >"$tmp/app-$name.log" 2>&1 &
  local app_pid=$!
  sleep "$wait"
  while [ $# -gt 0 ]; do
    if [ "$1" = type ]; then
      xdotool type --delay 80 "$2"
    else
      # Held for a few frames: a press and release inside one frame would be seen as no press.
      xdotool mousemove "$1" "$2" mousedown 1 sleep 0.1 mouseup 1
    fi
    shift 2
    sleep 1
  done
  import -window root "$out/$name.png"
  kill "$app_pid" 2>/dev/null || true
  wait "$app_pid" 2>/dev/null || true
  echo "$out/$name.png"
}

shot SettingsMenu settings 4
shot SettingsMenu settings-delete-question 4 270 675
shot CreditsMenu credits 4
shot HighscoreMenu highscore 9
shot HighscoreMenu highscore-name-dialog 9 205 699 type Eulenspiegel
