#!/usr/bin/env bash
# Plays through the screens the way a player meets them, with real mouse clicks on a virtual
# display, and saves a screenshot of each screen:
#   title → how-to-play → a run → result → level selection → a chosen level → pause
#   then settings, credits and the highscore list, each from the title of a fresh start.
# Usage: tools/screens-tour.sh [OUTPUT_DIR]   (default: TestResults/screens)
# Needs Xvfb, xdotool and ImageMagick's import. Positions below are canvas units of the
# 1080×1920 layout (origin at the centre, y up); the window is 540×960, half of that.
set -euo pipefail
cd "$(dirname "$0")/.."

out="${1:-TestResults/screens}"
mkdir -p "$out"
out="$(cd "$out" && pwd)"
for tool in Xvfb xdotool import; do
  command -v "$tool" >/dev/null || { echo "screens-tour: $tool is not installed" >&2; exit 1; }
done

dotnet build src/App/Kravel.App.csproj -c Release -nologo -v q >/dev/null
app=src/App/bin/Release/net10.0/Kravel.dll

width=540 height=960
data="$(mktemp -d)"
log="$out/tour.log"
: >"$log"
source tools/virtual-display.sh
app_pid="" XVFB_PID=""
cleanup() {
  [[ -n "$app_pid" ]] && kill "$app_pid" 2>/dev/null || true
  [[ -n "$XVFB_PID" ]] && kill "$XVFB_PID" 2>/dev/null || true
  rm -rf "$data"
}
trap cleanup EXIT
start_virtual_display "${width}x${height}x24"

# Starts the app on the data folder (a fresh store the first time: the first start of the game)
# with the built-in backend, and waits for its window.
start_app() {
  # A session of its own: the app's shutdown signals its process group, which must not be this script.
  setsid dotnet "$app" --width "$width" --height "$height" --mute --data-dir "$data" >>"$log" 2>&1 &
  app_pid=$!
  window=""
  for _ in $(seq 1 100); do
    window="$(xdotool search --onlyvisible --name Kravel 2>/dev/null | head -1 || true)"
    [[ -n "$window" ]] && break
    sleep 0.1
  done
  [[ -n "$window" ]] || { echo "screens-tour: no window appeared; see $log" >&2; exit 1; }
}
stop_app() {
  kill "$app_pid" 2>/dev/null || true
  for _ in $(seq 1 50); do kill -0 "$app_pid" 2>/dev/null || break; sleep 0.1; done
  kill -9 "$app_pid" 2>/dev/null || true
  wait "$app_pid" 2>/dev/null || true
  app_pid=""
}

# Canvas units → window pixels.
click() {
  local x=$(( width / 2 + $1 * width / 1080 )) y=$(( height / 2 - $2 * height / 1920 ))
  xdotool mousemove --window "$window" "$x" "$y" mousedown 1
  sleep 0.05
  xdotool mouseup 1
}
shot() {
  import -window "$window" "$out/$1.png"
  echo "saved $out/$1.png"
}
scene_exists() { [[ -f "assets/scenes/$1.json" ]]; }
# Keeps the owl up for a while: a flap every so often.
flap_for() {
  local until=$(( SECONDS + $1 ))
  while (( SECONDS < until )); do click 0 300; sleep 0.45; done
}

start_app
sleep 4;   shot 01-title
click 0 -260                  # Spielen
sleep 1.2; shot 02-how-to-play
click 0 300                   # the tap that starts the run
flap_for 3
shot 03-run
sleep 6;   shot 04-result     # no more flaps: the owl falls, the result screen follows
click 0 -490                  # Level
sleep 1.2; shot 05-level-selection
click -260 390                # level 1
sleep 2
flap_for 2
click 412 818                 # the pause button, top right
sleep 1;   shot 06-pause
stop_app

# The other screens, each from the title of a fresh start of the app.
n=7
# The highscore list waits for the built-in backend's first answer.
for screen in "SettingsMenu 220 -740 settings 3" "CreditsMenu -220 -740 credits 3" "HighscoreMenu 0 -740 highscore 8"; do
  set -- $screen
  scene_exists "$1" || continue
  start_app
  sleep 4
  click "$2" "$3"
  sleep "$5"; shot "0$n-$4"
  n=$((n + 1))
  stop_app
done

echo "screens in $out"
