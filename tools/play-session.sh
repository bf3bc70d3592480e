#!/usr/bin/env bash
# A hands-on play session on a virtual display: start the game once, then poke it step by step
# from the shell (clicks, keys, focus loss, resizes, screenshots) and look at each picture.
#
#   tools/play-session.sh display                 start Xvfb (1600x1400) for the session, on a free display
#   tools/play-session.sh start [GAME FLAGS]      start the game (e.g. --data-dir DIR --width 720 --height 1280)
#   tools/play-session.sh click X Y               click at window pixels
#   tools/play-session.sh cclick X Y              click at canvas units (1080x1920 layout, origin centre, y up)
#   tools/play-session.sh key KEY                 press a key (Up, Escape, F11, BackSpace, Return ...)
#   tools/play-session.sh type TEXT               type text into a focused input field
#   tools/play-session.sh flap N [SECONDS]        N clicks, SECONDS apart (default 0.45)
#   tools/play-session.sh fly SECONDS [ARGS]      let tools/play-pilot.py fly (e.g. --medals)
#   tools/play-session.sh blur SECONDS            give the focus to another window for a while
#   tools/play-session.sh resize W H              resize the window
#   tools/play-session.sh shot NAME               save the window as NAME.png in the session folder
#   tools/play-session.sh log [N]                 the last N lines of the game's log
#   tools/play-session.sh stop | end              stop the game | the game and Xvfb
#
# State lives in $KRAVEL_SESSION (default /tmp/kravel-play); the display is the one "display"
# started (kept in the session folder), or $KRAVEL_DISPLAY to use an X server of your own.
set -uo pipefail
cd "$(dirname "$0")/.."
S=${KRAVEL_SESSION:-/tmp/kravel-play}
mkdir -p "$S"
if [[ -n ${KRAVEL_DISPLAY:-} ]]; then export DISPLAY=$KRAVEL_DISPLAY
elif [[ -f $S/display ]]; then DISPLAY=$(cat "$S/display"); export DISPLAY
fi
win() { cat "$S/win"; }
cmd=${1:-}; shift || true
case $cmd in
  display)
    if [[ -f $S/xvfb.pid ]] && kill -0 "$(cat "$S/xvfb.pid")" 2>/dev/null; then echo "display $DISPLAY (already running)"; exit 0; fi
    source tools/virtual-display.sh
    start_virtual_display 1600x1400x24 || exit 1
    echo "$XVFB_PID" >"$S/xvfb.pid"; echo "$DISPLAY" >"$S/display"; echo "display $DISPLAY" ;;
  start)
    [[ -n ${DISPLAY:-} ]] || { echo "no display: run '$0 display' first (or set KRAVEL_DISPLAY)" >&2; exit 1; }
    [ -f src/App/bin/Release/net10.0/Kravel.dll ] || dotnet build src/App -c Release -v q -nologo >/dev/null
    # A session of its own: the app's shutdown signals its process group, which must not be this shell.
    setsid dotnet src/App/bin/Release/net10.0/Kravel.dll "$@" >"$S/app.log" 2>&1 &
    echo $! >"$S/app.pid"
    w=""
    for _ in $(seq 100); do
      w=$(xdotool search --onlyvisible --name Kravel 2>/dev/null | tail -1)
      [ -n "$w" ] && break; sleep 0.1
    done
    [ -n "$w" ] || { echo "no window; see $S/app.log" >&2; exit 1; }
    echo "$w" >"$S/win"; echo "window $w" ;;
  click)
    # held for a few frames: raylib drops a press and release inside one frame
    xdotool mousemove --window "$(win)" "$1" "$2" mousedown 1; sleep 0.06; xdotool mouseup 1 ;;
  cclick)
    eval "$(xdotool getwindowgeometry --shell "$(win)")"
    # the canvas matches the window's height (portrait reference 1080x1920)
    "$0" click $(( WIDTH / 2 + $1 * HEIGHT / 1920 )) $(( HEIGHT / 2 - $2 * HEIGHT / 1920 )) ;;
  key)
    xdotool keydown --window "$(win)" "$1"; sleep 0.06; xdotool keyup --window "$(win)" "$1" ;;
  type)
    # xdotool maps letters outside the keymap on the fly; slower typing keeps ä ö ü ß intact
    xdotool type --delay 120 "$1" ;;
  flap)
    eval "$(xdotool getwindowgeometry --shell "$(win)")"
    for _ in $(seq "$1"); do "$0" click $(( WIDTH * 3 / 4 )) $(( HEIGHT / 2 )); sleep "${2:-0.45}"; done ;;
  fly)
    secs=$1; shift
    python3 tools/play-pilot.py "$(win)" "$secs" --log "$S/pilot.log" "$@" ;;
  blur)
    xmessage -geometry 200x100+0+0 "elsewhere" >/dev/null 2>&1 &
    xm=$!; sleep 0.5
    other=$(xdotool search --pid "$xm" 2>/dev/null | head -1)
    [ -n "$other" ] && xdotool windowfocus "$other" 2>/dev/null
    sleep "$1"; xdotool windowfocus "$(win)" 2>/dev/null; kill "$xm" 2>/dev/null ;;
  resize)
    xdotool windowsize "$(win)" "$1" "$2" ;;
  shot)
    import -window "$(win)" "$S/$1.png" 2>/dev/null && echo "$S/$1.png" ;;
  log)
    tail -n "${1:-20}" "$S/app.log" ;;
  stop)
    pid=$(cat "$S/app.pid" 2>/dev/null) || exit 0
    kill "$pid" 2>/dev/null
    for _ in $(seq 30); do kill -0 "$pid" 2>/dev/null || break; sleep 0.1; done
    kill -9 "$pid" 2>/dev/null; rm -f "$S/app.pid"; true ;;
  end)
    "$0" stop; kill "$(cat "$S/xvfb.pid" 2>/dev/null)" 2>/dev/null; rm -f "$S/xvfb.pid" "$S/display"; true ;;
  *)
    sed -n '2,23p' "$0"; exit 2 ;;
esac
