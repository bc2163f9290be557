#!/usr/bin/env bash
# Records what the game plays from outside and measures it: a PulseAudio null sink as the sound
# device, the game under a virtual display with the autopilot, parec to a float WAV, then ffmpeg's
# loudness meter (integrated loudness, loudness range, true peak).
#   scripts/loudness-check.sh [--seconds S] [--mode balance|hold|idle] [--out FILE.wav]
# Needs pulseaudio, pulseaudio-utils, ffmpeg and xvfb (apt-get install -y pulseaudio
# pulseaudio-utils ffmpeg xvfb). An ALSA null or file device does not work: it has no clock.
set -euo pipefail
cd "$(dirname "$0")/.."

seconds=55
mode=balance
out=""
while [ $# -gt 0 ]; do
  case "$1" in
    --seconds) seconds="$2"; shift 2 ;;
    --mode) mode="$2"; shift 2 ;;
    --out) out="$2"; shift 2 ;;
    *) echo "loudness-check: unknown option $1" >&2; exit 2 ;;
  esac
done
case "$seconds" in *[!0-9]*|"") echo "loudness-check: --seconds takes whole seconds" >&2; exit 2 ;; esac
case "$mode" in balance|hold|idle) ;; *) echo "loudness-check: unknown mode $mode" >&2; exit 2 ;; esac
for tool in pulseaudio pactl parec ffmpeg xvfb-run; do
  command -v "$tool" >/dev/null 2>&1 || { echo "loudness-check: $tool is missing" >&2; exit 2; }
done

dotnet build src/Pedalora -c Release -v q -nologo >/dev/null
app=src/Pedalora/bin/Release/net10.0/Pedalora.dll
work=$(mktemp -d)
[ -n "$out" ] || out="$work/ride.wav"

# a sound server of our own, with one null sink as its default device
export PULSE_RUNTIME_PATH="$work/pulse"
mkdir -p "$PULSE_RUNTIME_PATH"
pulseaudio -D -n --exit-idle-time=-1 --disallow-exit --load=module-native-protocol-unix \
  --load="module-null-sink sink_name=rec" >"$work/pulse.log" 2>&1
cleanup() {
  [ -n "${rec:-}" ] && kill "$rec" 2>/dev/null || true
  pactl exit 2>/dev/null || true  # stops only the sound server started above
  rm -rf "$work"
}
trap cleanup EXIT
for _ in 1 2 3 4 5 6 7 8 9 10; do pactl info >/dev/null 2>&1 && break; sleep 0.3; done
pactl set-default-sink rec

parec -d rec.monitor --file-format=wav --rate=48000 --channels=2 --format=float32le "$out" &
rec=$!
sleep 0.3
xvfb-run -a -s "-screen 0 1920x1080x24" dotnet "$app" --data-dir "$work/data" --seconds "$seconds" --autopilot "$mode" >"$work/game.log" 2>&1
sleep 0.3
kill "$rec"; wait "$rec" 2>/dev/null || true
rec=""

ffmpeg -hide_banner -nostats -i "$out" -af ebur128=peak=true -f null - 2>&1 \
  | sed -n '/Summary/,$p' | grep -E '^ +(I|LRA|Peak):' | tr -s ' '
