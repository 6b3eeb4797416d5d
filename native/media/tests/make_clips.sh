#!/usr/bin/env bash
# The clips the native media tests read (see make_clip.sh for what a frame shows).
set -euo pipefail
dir=$1
here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
mkdir -p "$dir"
"$here/make_clip.sh" "$dir/counter.mp4" 320 240 150 30 12 audio
"$here/make_clip.sh" "$dir/counter_moov_at_end.mp4" 320 240 60 30 12 no-faststart
"$here/make_clip.sh" "$dir/short.mp4" 160 120 10 30 5
ffmpeg -hide_banner -loglevel error -nostdin -y -f lavfi -i "sine=frequency=440:duration=1" "$dir/sound_only.m4a"
