#!/usr/bin/env bash
# Plays a test course (a scene under assets/scenes that is not one of the levels) in the game
# window, in place of level 1: the game runs on a copy of the assets folder made of links, whose
# level 1 is the course. --from X moves the course X units to the left first, so the owl starts
# there (objects that wake by an absolute x move with it); the other flags go to the game.
#   bash tools/play-course.sh Scenes/Test/PlatformCourse [--from 48] [--frames 300 --screenshot FILE]
set -euo pipefail
cd "$(dirname "$0")/.."
scene=${1:?usage: play-course.sh SCENE [--from X] [GAME FLAGS...]}; shift
from=0
if [[ ${1:-} == --from ]]; then from=${2:?--from needs a number}; shift 2; fi
src="assets/scenes/$scene.json"
[[ -f $src ]] || { echo "play-course: no scene file $src" >&2; exit 2; }

tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
cp -rs "$PWD/assets" "$tmp/assets"
level1="$tmp/assets/scenes/Scenes/Level/Level1.json"
rm -f "$level1"
python3 - "$src" "$level1" "$from" <<'PY'
import json, re, sys
src, dst, shift = sys.argv[1], sys.argv[2], float(sys.argv[3])
text = open(src, encoding="utf-8").read()
text = re.sub(r"^\s*//.*$", "", text, flags=re.M)
scene = json.loads(text)
for o in scene["objects"]:
    if "position" in o: o["position"][0] -= shift
    for overrides in o.get("overrides", {}).values():
        if "ActivationX" in overrides: overrides["ActivationX"] -= shift
json.dump(scene, open(dst, "w", encoding="utf-8"), indent=1)
PY
[ -f src/App/bin/Release/net10.0/Kravel.dll ] || dotnet build src/App -c Release -v q -nologo >/dev/null
KRAVEL_ASSETS="$tmp/assets" dotnet src/App/bin/Release/net10.0/Kravel.dll --level 1 "$@"
