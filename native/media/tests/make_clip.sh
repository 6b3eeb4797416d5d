#!/usr/bin/env bash
# Makes an H.264 clip whose frames carry their own index: the picture is a 4 x 4 grid of
# blocks, block b (row-major from the top left) white when bit b of the frame index is set.
# Blocks survive compression well enough to read back by thresholding their centres.
#   make_clip.sh OUT WIDTH HEIGHT FRAMES FPS GOP [audio] [no-faststart]
set -euo pipefail
out=$1 w=$2 h=$3 frames=$4 fps=$5 gop=$6
shift 6
audio=0 faststart=(-movflags +faststart)
for opt in "$@"; do
  case $opt in
    audio) audio=1 ;;
    no-faststart) faststart=() ;;
  esac
done
inputs=(-f lavfi -i "color=c=black:s=${w}x${h}:r=${fps}")
maps=(-map 0:v)
if ((audio)); then
  inputs+=(-f lavfi -i "sine=frequency=440:sample_rate=48000")
  maps+=(-map 1:a -c:a aac -b:a 64k)
fi
ffmpeg -hide_banner -loglevel error -nostdin -y "${inputs[@]}" "${maps[@]}" \
  -vf "geq=lum='255*bitand(floor(N/pow(2,floor(X*4/W)+4*floor(Y*4/H))),1)':cb=128:cr=128" \
  -frames:v "$frames" -c:v libx264 -preset veryfast -g "$gop" -keyint_min "$gop" -sc_threshold 0 -bf 2 \
  -pix_fmt yuv420p "${faststart[@]}" "$out"
