#!/usr/bin/env bash
# Start-up time of the desktop app: the app's own "first frame drawn N ms after process start"
# log line, with --frames 1 in a real window (under Xvfb when there is no display).
#   cold: a fresh --data-dir, so the sprite cache is empty and every SVG is rasterised;
#   warm: the same data dir again, sprites from the cache.
# The operating system's file cache stays warm in both: this measures the app, not the disk.
#   bash tools/measure-startup.sh [--runs N] [--no-build] [-- app flags...]
# e.g.  bash tools/measure-startup.sh --runs 7 -- --level 3 --offline
set -euo pipefail
cd "$(dirname "$0")/.."

runs=5
build=1
app_args=()
while [[ $# -gt 0 ]]; do
  case "$1" in
    --runs) runs="$2"; shift 2 ;;
    --no-build) build=0; shift ;;
    --) shift; app_args=("$@"); break ;;
    -h|--help) sed -n '2,9p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "measure-startup: unknown option '$1' (see --help)" >&2; exit 2 ;;
  esac
done
[[ "$runs" =~ ^[1-9][0-9]*$ ]] || { echo "measure-startup: --runs needs a positive number" >&2; exit 2; }

if [[ $build == 1 ]]; then bash scripts/build-app.sh >/dev/null; fi
if [[ -z "${DISPLAY:-}" ]]; then
  command -v xvfb-run >/dev/null 2>&1 || { echo "measure-startup: no display and no xvfb-run" >&2; exit 1; }
  # One X server for every run, so its own start never counts.
  exec xvfb-run -a -s "-screen 0 1280x1024x24" bash "$0" --runs "$runs" --no-build -- "${app_args[@]}"
fi

# The ready-to-run build that scripts/run.sh starts, else the plain one.
app=$(bash scripts/build-app.sh --existing)
echo "measuring $app" >&2
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT

# Prints the app's figure for one start, or fails with its output.
first_frame() {
  local dir="$1" out
  out=$(dotnet "$app" --frames 1 --data-dir "$dir" "${app_args[@]}" 2>&1) || { echo "$out" >&2; return 1; }
  local ms
  ms=$(sed -n 's/.*DesktopHost - first frame drawn \([0-9]*\) ms after process start.*/\1/p' <<<"$out" | head -1)
  [[ -n "$ms" ]] || { echo "$out" >&2; echo "measure-startup: no 'first frame drawn' line" >&2; return 1; }
  echo "$ms"
}

cold=(); warm=()
for i in $(seq "$runs"); do
  dir="$tmp/run$i"
  c=$(first_frame "$dir"); w=$(first_frame "$dir")
  cold+=("$c"); warm+=("$w")
  echo "run $i: cold $c ms, warm $w ms"
done

summary() {
  local name="$1"; shift
  sort -n <<<"$(printf '%s\n' "$@")" | awk -v name="$name" '{ v[NR] = $1 }
    END { m = (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2
          printf "%s: min %d ms, median %d ms (%d runs)\n", name, v[1], m, NR }'
}
summary "cold (empty sprite cache)" "${cold[@]}"
summary "warm (sprite cache filled)" "${warm[@]}"
