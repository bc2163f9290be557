#!/usr/bin/env bash
# Simulates how a capture looks with protanopia, deuteranopia and tritanopia (the full dichromacies
# of Machado, Oliveira and Fernandes 2009, applied in linear RGB) with ImageMagick:
#   scripts/colour-vision.sh SHOT.png [OUT_DIR]
# writes OUT_DIR/SHOT-protanopia.png, -deuteranopia.png and -tritanopia.png (OUT_DIR: beside SHOT).
set -euo pipefail
shot=$1
out=${2:-$(dirname "$shot")}
command -v convert >/dev/null || { echo "colour-vision: ImageMagick's convert is needed (apt-get install imagemagick)" >&2; exit 2; }
base=$(basename "${shot%.png}")
declare -A matrix=(
  [protanopia]="0.152286 1.052583 -0.204868 0.114503 0.786281 0.099216 -0.003882 -0.048116 1.051998"
  [deuteranopia]="0.367322 0.860646 -0.227968 0.280085 0.672501 0.047413 -0.011820 0.042940 0.968881"
  [tritanopia]="1.255528 -0.076749 -0.178779 -0.078411 0.930809 0.147602 0.004733 0.691367 0.303900"
)
for kind in protanopia deuteranopia tritanopia; do
  convert "$shot" -alpha off -colorspace RGB -color-matrix "${matrix[$kind]}" -colorspace sRGB "$out/$base-$kind.png"
  echo "$out/$base-$kind.png"
done
