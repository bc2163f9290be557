#!/usr/bin/env bash
# The window's frame time under Xvfb: the game with the autopilot for some seconds at each window
# size, on a fresh data folder, read back from the run report. "work" is the time of a frame from its
# start to the end of the buffer swap, so the figures do not depend on the refresh rate; "interval"
# is the time from one frame to the next. Under Xvfb the drawing runs on the CPU (Mesa's software
# renderer), so these are upper figures for a machine with a graphics card.
#   benchmarks/frame-times.sh [--seconds S] [--sizes "1280x720 1920x1080"]
set -euo pipefail
cd "$(dirname "$0")/.."

seconds=40
sizes="1280x720 1920x1080"
while [ $# -gt 0 ]; do
  case "$1" in
    --seconds) seconds="${2:?}"; shift 2 ;;
    --sizes) sizes="${2:?}"; shift 2 ;;
    *) echo "frame-times: unknown option $1 (--seconds S, --sizes \"WxH ...\")" >&2; exit 2 ;;
  esac
done
case "$seconds" in *[!0-9]*|"") echo "frame-times: --seconds takes a whole number" >&2; exit 2 ;; esac
command -v xvfb-run >/dev/null 2>&1 || { echo "frame-times: xvfb-run is needed (apt-get install -y xvfb xauth)" >&2; exit 2; }
command -v python3 >/dev/null 2>&1 || { echo "frame-times: python3 is needed to read the reports" >&2; exit 2; }

dotnet build src/Pedalora -c Release -v q -nologo >/dev/null
app=src/Pedalora/bin/Release/net10.0/Pedalora.dll
work=$(mktemp -d); trap 'rm -rf "$work"' EXIT

printf '%-10s %8s %10s %10s %14s %14s %6s\n' size frames workP50 workP99 intervalP50 intervalP99 fps
for size in $sizes; do
  case "$size" in *[!0-9x]*|x*|*x) echo "frame-times: sizes look like 1280x720" >&2; exit 2 ;; esac
  xvfb-run -a -s "-screen 0 1920x1080x24" dotnet "$app" --size "$size" --autopilot --seconds "$seconds" \
    --seed 3 --data-dir "$work/$size" --report "$work/$size.json" >"$work/$size.log" 2>&1 \
    || { echo "frame-times: the run at $size failed; its log:" >&2; tail -n 20 "$work/$size.log" >&2; exit 1; }
  python3 - "$work/$size.json" "$size" <<'PY'
import json, sys
r = json.load(open(sys.argv[1]))
print(f"{sys.argv[2]:<10} {r['frames']:>8} {r['frameMsP50']:>8.2f}ms {r['frameMsP99']:>8.2f}ms "
      f"{r['frameIntervalMsP50']:>12.2f}ms {r['frameIntervalMsP99']:>12.2f}ms {r['framesPerSecond']:>6}"
      + ("" if r['exceptions'] == 0 and r['errorLines'] == 0 else f"  exceptions {r['exceptions']} errors {r['errorLines']}"))
PY
done
