#!/usr/bin/env bash
# Makes an H.264 clip whose frames carry their own index: the picture is a 4 x 4 grid of
# blocks, block b (row-major from the top left) white when bit b of the frame index is set.
# Blocks survive compression well enough to read back by thresholding their centres.
#   make_clip.sh OUT WIDTH HEIGHT FRAMES FPS GOP [audio] [no-faststart] [open-gop] [vfr]
# FPS may be a fraction (30000/1001). open-gop: key frames that are not IDR, so the B-frames
# shown just before each one are decoded after it and need the previous GOP. vfr: frames 0-39
# at 1/FPS, then a burst of 10 frames 4 ms apart, then the rest at 2/FPS (timestamps in ms).
set -euo pipefail
out=$1 w=$2 h=$3 frames=$4 fps=$5 gop=$6
shift 6
audio=0 vfr=0 faststart=(-movflags +faststart) x264=() timing=()
vf="trim=end_frame=$frames,geq=lum='255*bitand(floor(N/pow(2,floor(X*4/W)+4*floor(Y*4/H))),1)':cb=128:cr=128"
for opt in "$@"; do
  case $opt in
    audio) audio=1 ;;
    no-faststart) faststart=() ;;
    open-gop) x264=(-x264-params open-gop=1) ;;
    vfr)
      vfr=1
      vf+=",settb=1/1000,setpts='if(lt(N,40),N/($fps),if(lt(N,50),40/($fps)+(N-39)*0.004,40/($fps)+0.04+(N-49)*2/($fps)))/TB'"
      timing=(-fps_mode passthrough -enc_time_base 1/1000 -video_track_timescale 1000) ;;
  esac
done
inputs=(-f lavfi -i "color=c=black:s=${w}x${h}:r=${fps}")
maps=(-map 0:v)
if ((audio)); then
  # Sound for as long as the pictures last, so that every frame has some at its time.
  seconds=$(awk -v f="$fps" -v n="$frames" -v vfr="$vfr" 'BEGIN {
    split(f, q, "/"); r = q[1] / (q[2] ? q[2] : 1)
    print (vfr && n > 49) ? 40 / r + 0.04 + (n - 49) * 2 / r : n / r }')
  inputs+=(-f lavfi -i "sine=frequency=440:sample_rate=48000:duration=$seconds")
  maps+=(-map 1:a -c:a aac -b:a 64k)
fi
ffmpeg -hide_banner -loglevel error -nostdin -y "${inputs[@]}" "${maps[@]}" -vf "$vf" "${timing[@]}" \
  -c:v libx264 -preset veryfast -g "$gop" -keyint_min "$gop" -sc_threshold 0 -bf 2 \
  "${x264[@]}" -pix_fmt yuv420p "${faststart[@]}" "$out"
