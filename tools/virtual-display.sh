# Sourced by the tools that need an X server of their own:
#   start_virtual_display WIDTHxHEIGHTxDEPTH
# starts Xvfb on a display number it picks itself (-displayfd: no collision with other runs on
# a shared machine), waits until it listens, and sets DISPLAY and XVFB_PID; fails with a
# message when the server does not come up.
start_virtual_display() {
  command -v Xvfb >/dev/null || { echo "virtual display: Xvfb is not installed (bash scripts/setup.sh test)" >&2; return 1; }
  local number_file
  number_file=$(mktemp)
  Xvfb -displayfd 3 -screen 0 "$1" -nolisten tcp 3>"$number_file" >/dev/null 2>&1 &
  XVFB_PID=$!
  local number=""
  for _ in $(seq 100); do
    number=$(tr -dc 0-9 <"$number_file")
    [[ -n $number ]] && break
    kill -0 "$XVFB_PID" 2>/dev/null || break
    sleep 0.1
  done
  rm -f "$number_file"
  if [[ -z $number ]]; then
    kill "$XVFB_PID" 2>/dev/null || true
    echo "virtual display: Xvfb did not start" >&2
    return 1
  fi
  export DISPLAY=":$number"
}
