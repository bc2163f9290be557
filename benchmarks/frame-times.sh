#!/usr/bin/env bash
# The window's frame times under Xvfb: the shipped build (benchmarks/shipped-build.sh) with the
# autopilot for some seconds at each window size, on a fresh data folder, read back from the run
# report. Each size runs twice: with vsync, as a player has it (frames per second and the interval
# from one frame to the next), and without vsync, where a frame's "work" runs from its start to the
# end of the buffer swap, so it is what the frame costs (with vsync on, the swap's wait is left out
# of the work). Under Xvfb the drawing runs on the CPU (Mesa's software renderer), so these are
# upper figures for a machine with a graphics card.
# "switches" is the median of texture switches per frame (each a draw call of its own). "game P99"
# and "game max" are the game's own frame (input, behaviours, physics, storage; no drawing) over the
# whole run, coins collected included ("coins"); "first" is when the first game frame was on screen,
# in milliseconds after the window opened (the title card comes before it).
#   benchmarks/frame-times.sh [--seconds S] [--sizes "1280x720 1920x1080"] [--ways "atlas own"] [--rounds N]
# --ways picks how pictures reach the card: "atlas" (the game's way) and "own" (every picture from a
# texture of its own, PEDALORA_TEXTURE_ATLAS=0); several ways alternate, round after round.
set -euo pipefail
cd "$(dirname "$0")/.."

seconds=40
sizes="1280x720 1920x1080"
ways="atlas"
rounds=1
while [ $# -gt 0 ]; do
  case "$1" in
    --seconds) seconds="${2:?}"; shift 2 ;;
    --sizes) sizes="${2:?}"; shift 2 ;;
    --ways) ways="${2:?}"; shift 2 ;;
    --rounds) rounds="${2:?}"; shift 2 ;;
    *) echo "frame-times: unknown option $1 (--seconds S, --sizes \"WxH ...\", --ways \"atlas own\", --rounds N)" >&2; exit 2 ;;
  esac
done
case "$seconds$rounds" in *[!0-9]*|"") echo "frame-times: --seconds and --rounds take whole numbers" >&2; exit 2 ;; esac
for way in $ways; do case "$way" in atlas|own) ;; *) echo "frame-times: ways are atlas and own" >&2; exit 2 ;; esac; done
command -v xvfb-run >/dev/null 2>&1 || { echo "frame-times: xvfb-run is needed (apt-get install -y xvfb xauth)" >&2; exit 2; }
command -v python3 >/dev/null 2>&1 || { echo "frame-times: python3 is needed to read the reports" >&2; exit 2; }

# the build the game ships (compiled ahead of time: no compiling while the frames are timed)
app=$(benchmarks/shipped-build.sh)
work=$(mktemp -d); trap 'rm -rf "$work"' EXIT

printf '%-10s %-6s %-6s %7s %10s %10s %12s %12s %6s %9s %9s %9s %6s %7s\n' size way vsync frames workP50 workP99 intervalP50 intervalP99 fps switches gameP99 gameMax coins first
for round in $(seq 1 "$rounds"); do
  for size in $sizes; do
    case "$size" in *[!0-9x]*|x*|*x) echo "frame-times: sizes look like 1280x720" >&2; exit 1 ;; esac
    for way in $ways; do
      for vsync in true false; do
        run="$work/$round-$size-$way-$vsync"
        mkdir -p "$run/data"
        printf '{"version":1,"vsync":%s}\n' "$vsync" > "$run/data/preferences.json"
        atlas=1; [ "$way" = own ] && atlas=0
        PEDALORA_TEXTURE_ATLAS=$atlas xvfb-run -a -s "-screen 0 1920x1080x24" "$app" --size "$size" --autopilot \
          --seconds "$seconds" --seed 3 --data-dir "$run/data" --report "$run/report.json" >"$run/log" 2>&1 \
          || { echo "frame-times: the run at $size ($way, vsync $vsync) failed; its log:" >&2; tail -n 20 "$run/log" >&2; exit 1; }
        python3 - "$run/report.json" "$size" "$way" "$vsync" <<'PY'
import json, sys
r = json.load(open(sys.argv[1]))
on = sys.argv[4] == 'true'
# with vsync on the work leaves out the swap (unless the loop paces itself): only the vsync-off run's work is a frame's cost
work = f"{'-':>10} {'-':>10}" if on and not r.get('paced') else f"{r['frameMsP50']:>8.2f}ms {r['frameMsP99']:>8.2f}ms"
print(f"{sys.argv[2]:<10} {sys.argv[3]:<6} {'on' if on else 'off':<6} {r['frames']:>7} {work} "
      f"{r['frameIntervalMsP50']:>10.2f}ms {r['frameIntervalMsP99']:>10.2f}ms {r['framesPerSecond']:>6} {r.get('textureSwitchesP50', '-'):>9} "
      f"{r.get('gameFrameMsP99', 0):>7.2f}ms {r.get('gameFrameMsMax', 0):>7.2f}ms {r.get('coinsCollected', 0):>6} {r.get('firstFrameMs', 0):>7.0f}"
      + ("" if r['exceptions'] == 0 and r['errorLines'] == 0 else f"  exceptions {r['exceptions']} errors {r['errorLines']}"))
PY
      done
    done
  done
done
