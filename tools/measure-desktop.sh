#!/usr/bin/env bash
# What the desktop game costs beside the floor (benchmarks/RaylibFloor: a bare Raylib-cs window
# of the same size clearing itself at the 60 fps cap), measured in one run on one X server, so
# the machine's load of the moment hits both alike:
#   CPU cores at the 60 fps cap: the floor, the app on its title screen, and level 14 in flight
#     (benchmarks/Game.Benchmarks --fly: the real scenes and renderer flown by the autopilot);
#     each sampled from /proc over the same stretch after a warm-up, all threads counted.
#   start-up to the first drawn frame: the floor, the app warm (sprite cache filled) and cold
#     (a fresh --data-dir, every SVG rasterised); the app's and the floor's own log lines.
# Every figure is a median over the rounds; ratios are to the floor's median of the same run.
#   bash tools/measure-desktop.sh [--rounds N] [--seconds S] [--no-build] [-- app flags...]
set -euo pipefail
cd "$(dirname "$0")/.."

rounds=3
seconds=8
build=1
app_args=()
while [[ $# -gt 0 ]]; do
  case "$1" in
    --rounds) rounds="$2"; shift 2 ;;
    --seconds) seconds="$2"; shift 2 ;;
    --no-build) build=0; shift ;;
    --) shift; app_args=("$@"); break ;;
    -h|--help) sed -n '2,11p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "measure-desktop: unknown option '$1' (see --help)" >&2; exit 2 ;;
  esac
done
[[ "$rounds" =~ ^[1-9][0-9]*$ && "$seconds" =~ ^[1-9][0-9]*$ ]] || { echo "measure-desktop: --rounds and --seconds need positive numbers" >&2; exit 2; }

if [[ $build == 1 ]]; then
  bash scripts/build-app.sh >/dev/null
  for p in benchmarks/RaylibFloor benchmarks/Game.Benchmarks; do dotnet build "$p" -c Release -v q -nologo >&2; done
fi
if [[ -z "${DISPLAY:-}" ]]; then
  command -v xvfb-run >/dev/null 2>&1 || { echo "measure-desktop: no display and no xvfb-run" >&2; exit 1; }
  exec xvfb-run -a -s "-screen 0 1280x1024x24" bash "$0" --rounds "$rounds" --seconds "$seconds" --no-build -- "${app_args[@]}"
fi

# The ready-to-run build that scripts/run.sh starts, else the plain one.
app=$(bash scripts/build-app.sh --existing)
echo "measuring $app" >&2
floor=$(ls benchmarks/RaylibFloor/bin/Release/net*/Kravel.RaylibFloor.dll | head -1)
flight=$(ls benchmarks/Game.Benchmarks/bin/Release/net*/Kravel.Game.Benchmarks.dll | head -1)
tmp=$(mktemp -d)
pids=()
trap 'for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done; rm -rf "$tmp"' EXIT
tick=$(getconf CLK_TCK)
warmup=3

# CPU seconds (user + system, every thread) of a running process.
cpu_ticks() { awk '{ print $14 + $15 }' "/proc/$1/stat"; }

# Starts a command in the background, waits for a line of its output, lets it settle, then
# prints the cores it used over $seconds seconds and stops it.
cores() {
  local ready="$1"; shift
  local out="$tmp/out.$RANDOM"
  "$@" >"$out" 2>&1 &
  local pid=$!
  pids+=("$pid")
  for _ in $(seq 600); do grep -q "$ready" "$out" 2>/dev/null && break; kill -0 "$pid" 2>/dev/null || break; sleep 0.05; done
  grep -q "$ready" "$out" || { cat "$out" >&2; echo "measure-desktop: no '$ready' from $*" >&2; kill "$pid" 2>/dev/null; return 1; }
  sleep "$warmup"
  local t0 c0 t1 c1
  t0=$(date +%s.%N); c0=$(cpu_ticks "$pid")
  sleep "$seconds"
  t1=$(date +%s.%N); c1=$(cpu_ticks "$pid")
  kill "$pid" 2>/dev/null; wait "$pid" 2>/dev/null || true
  awk -v c0="$c0" -v c1="$c1" -v t0="$t0" -v t1="$t1" -v hz="$tick" 'BEGIN { printf "%.2f\n", (c1 - c0) / hz / (t1 - t0) }'
}

# Milliseconds to the first drawn frame, from the program's own log line.
first_frame() {
  local out ms
  out=$("$@" 2>&1) || { echo "$out" >&2; return 1; }
  ms=$(sed -n 's/.* - first frame drawn \([0-9]*\) ms after process start.*/\1/p' <<<"$out" | head -1)
  [[ -n "$ms" ]] || { echo "$out" >&2; echo "measure-desktop: no 'first frame drawn' line from $*" >&2; return 1; }
  echo "$ms"
}

declare -A all
add() { all[$1]="${all[$1]:-} $2"; }
for r in $(seq "$rounds"); do
  data="$tmp/data$r"
  add floor_start "$(first_frame dotnet "$floor" --frames 1)"
  add cold "$(first_frame dotnet "$app" --frames 1 --data-dir "$data" "${app_args[@]}")"
  add warm "$(first_frame dotnet "$app" --frames 1 --data-dir "$data" "${app_args[@]}")"
  add floor_cpu "$(cores "first frame drawn" dotnet "$floor")"
  add title_cpu "$(cores "first frame drawn" dotnet "$app" --data-dir "$data" "${app_args[@]}")"
  add flight_cpu "$(cores "in flight" dotnet "$flight" --fly 14 $((seconds + warmup + 5)))"
  echo "round $r: start floor/warm/cold $(awk '{print $NF}' <<<"${all[floor_start]}")/$(awk '{print $NF}' <<<"${all[warm]}")/$(awk '{print $NF}' <<<"${all[cold]}") ms;" \
       "cores floor/title/flight $(awk '{print $NF}' <<<"${all[floor_cpu]}")/$(awk '{print $NF}' <<<"${all[title_cpu]}")/$(awk '{print $NF}' <<<"${all[flight_cpu]}")"
done

median() { tr ' ' '\n' <<<"$1" | grep . | sort -g | awk '{ v[NR] = $1 } END { m = (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2; printf (m < 20 ? "%.2f" : "%.0f"), m }'; }
ratio() { awk -v a="$1" -v b="$2" 'BEGIN { printf "%.2f", a / b }'; }
fs=$(median "${all[floor_start]}"); fc=$(median "${all[floor_cpu]}")
echo "--- medians of $rounds rounds (goals: CPU <= 3x, warm start <= 2.5x, cold start <= 3.5x the floor)"
printf '%-34s %8s %8s %7s\n' "" "game" "floor" "ratio"
for k in title_cpu flight_cpu; do
  m=$(median "${all[$k]}")
  printf '%-34s %8s %8s %6sx\n' "$( [[ $k == title_cpu ]] && echo "CPU cores at 60 fps, title" || echo "CPU cores at 60 fps, level 14 flight")" "$m" "$fc" "$(ratio "$m" "$fc")"
done
for k in warm cold; do
  m=$(median "${all[$k]}")
  printf '%-34s %6s ms %5s ms %6sx\n' "start-up to first frame, $k" "$m" "$fs" "$(ratio "$m" "$fs")"
done
