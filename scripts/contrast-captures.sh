#!/usr/bin/env bash
# Captures every screen on every sky colour with the labels' rectangles beside each picture, then
# measures each label's contrast (scripts/contrast.py). Needs a display (xvfb-run gives one).
#   scripts/contrast-captures.sh [OUT_DIR]      (default /tmp/pedalora-contrast)
# Prints one line per label and capture, then the lowest figure; exits 1 if one is below 4.5.
set -euo pipefail
cd "$(dirname "$0")/.."
out=${1:-/tmp/pedalora-contrast}
mkdir -p "$out"
dotnet build src/Pedalora -v q -nologo >/dev/null
run() { # NAME SECONDS AT ENV... -- ARGS...
  local name=$1 seconds=$2 at=$3; shift 3
  local envs=()
  while [ "$1" != "--" ]; do envs+=("$1"); shift; done
  shift
  rm -rf "$out/data-$name"
  env PEDALORA_LABELS=1 "${envs[@]}" xvfb-run -a -s "-screen 0 1280x720x24" \
    dotnet run --project src/Pedalora --no-build -- --data-dir "$out/data-$name" --size 1280x720 \
    --seconds "$seconds" --capture "$out/$name.png@$at" "$@" >/dev/null 2>&1
}
for sky in 0 1 2 3 4 5 6 7; do
  run "menu-sky$sky" 3 2.5 PEDALORA_SKY=$sky --
  run "ride-sky$sky" 9 8 PEDALORA_SKY=$sky -- --autopilot
  run "gameover-sky$sky" 9 8.5 PEDALORA_SKY=$sky PEDALORA_SCREEN=gameover -- --game-speed 70
done
for screen in selection-cycle selection-outfit leaderboard share name; do
  run "$screen" 15 14 PEDALORA_SCREEN=$screen --
done
run settings 4 3.6 PEDALORA_SCREEN_SCRIPT="pause@1.5;settings@2.5" --
run assist 4 3.6 PEDALORA_SCREEN_SCRIPT="pause@1.5;assist@2.5" --
run cues 16 10.5 -- --autopilot --sound-cues
run pause 3 2.5 PEDALORA_SCREEN_SCRIPT="pause@1.5" --
python3 scripts/contrast.py "$out"/*.png
