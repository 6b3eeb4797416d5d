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
# The shapes a seek must handle: open GOPs (leading B-frames), NTSC's 29.97 and a variable rate, all with sound.
"$here/make_clip.sh" "$dir/open_gop.mp4" 320 240 150 30 12 audio open-gop
"$here/make_clip.sh" "$dir/ntsc.mp4" 320 240 150 30000/1001 12 audio open-gop
"$here/make_clip.sh" "$dir/vfr.mp4" 320 240 150 30 12 audio vfr
# The same frames in other containers: Matroska, and MPEG-TS, whose seeks land only near a timestamp.
for ext in mkv ts; do
  ffmpeg -hide_banner -loglevel error -nostdin -y -i "$dir/open_gop.mp4" -c copy "$dir/open_gop.$ext"
done
