#!/usr/bin/env bash
# A self-contained build for 64-bit Linux: the .NET runtime, the game and its native libraries
# (Raylib, Skia) in one folder, publish/linux-x64/, started with ./Pedalora from anywhere. The target
# machine needs no .NET SDK; it needs a desktop with OpenGL 3.3 (Mesa is enough) and, for sound, ALSA
# or PulseAudio. After the build the script starts the published game headless with no dotnet on the
# PATH and checks that it ran cleanly. Beside the game it writes pedalora.desktop, a launcher file
# with the game's icon (pedalora.svg) for the folder it was published to: copy it to
# ~/.local/share/applications/ to have the game in the desktop's menu (publish again after moving
# the folder, as the launcher names it by its full path).
#   scripts/publish.sh [--out DIR]
set -euo pipefail
cd "$(dirname "$0")/.."

out=publish/linux-x64
while [ $# -gt 0 ]; do
  case "$1" in
    --out) out="${2:?}"; shift 2 ;;
    *) echo "publish: unknown option $1 (--out DIR)" >&2; exit 2 ;;
  esac
done

rm -rf "$out"
dotnet publish src/Pedalora -c Release -r linux-x64 --self-contained true -p:DebugType=none -o "$out" -v q -nologo
chmod +x "$out/Pedalora"

# the launcher: the game's name, its icon and the full path of this build
dir=$(cd "$out" && pwd)
[ -f "$dir/pedalora.svg" ] || { echo "publish: the icon pedalora.svg is missing from the build" >&2; exit 1; }
cat >"$out/pedalora.desktop" <<DESKTOP
[Desktop Entry]
Type=Application
Version=1.0
Name=Pedalora
GenericName=Balance game
Comment=Balance the cycle as far as the hills go
Exec="$dir/Pedalora"
Path=$dir
Icon=$dir/pedalora.svg
Terminal=false
Categories=Game;ActionGame;
StartupWMClass=Pedalora
DESKTOP
chmod +x "$out/pedalora.desktop"
if command -v desktop-file-validate >/dev/null 2>&1; then desktop-file-validate "$out/pedalora.desktop"; fi

# the smoke run: a clean PATH without dotnet, no DOTNET_ROOT, a data folder of its own
check=$(mktemp -d); trap 'rm -rf "$check"' EXIT
env -i HOME="$check" PATH=/usr/bin:/bin "$out/Pedalora" --version
env -i HOME="$check" PATH=/usr/bin:/bin "$out/Pedalora" --headless --autopilot --seconds 60 \
  --data-dir "$check/data" --report "$check/report.json" >"$check/run.log" 2>&1 \
  || { echo "publish: the published game failed to run; its output:" >&2; tail -n 20 "$check/run.log" >&2; exit 1; }
python3 - "$check/report.json" <<'PY'
import json, sys
r = json.load(open(sys.argv[1]))
if r["exceptions"] or r["errorLines"]:
    sys.exit(f"publish: the published game logged {r['exceptions']} exceptions and {r['errorLines']} error lines")
print(f"publish: headless check ok ({r['frames']} frames, {r['rideDistance']:.0f} m ridden)")
PY
size=$(du -sh "$out" | cut -f1)
echo "publish: $out ($size); start it with $out/Pedalora"
