#!/usr/bin/env bash
# startup-times.sh RUNS BIN [BIN...]: first frame and first sound of a real window under Xvfb,
# each build started RUNS times in turn (so both see the same machine), medians printed per build.
# The app logs both, counted from its process start; the sound is the first pad pressed on the
# first frame (first-sound.txt), through SDL's disk driver. VIDEO=offscreen runs the window on
# SDL's offscreen driver instead (no X server: steadier figures on a busy machine).
set -euo pipefail
runs=$1; shift
here=$(cd "$(dirname "$0")" && pwd)
out=$(mktemp -d)
export SDL_AUDIO_DRIVER=disk SDL_AUDIO_DISK_OUTPUT_FILE=$out/disk.raw
display=(xvfb-run -a -s "-screen 0 1920x1080x24")
if [ "${VIDEO:-}" = offscreen ]; then export SDL_VIDEO_DRIVER=offscreen; display=(); fi
"${display[@]}" bash -c '
  runs=$1; out=$2; here=$3; shift 3
  for ((r = 0; r < runs; r++)); do
    b=0
    for bin in "$@"; do
      d=$(mktemp -d)
      "$bin" --skip-intro --data-dir "$d" --script "$here/first-sound.txt" > "$out/log.$b.$r" 2>&1 || true
      rm -rf "$d"
      b=$((b + 1))
    done
  done' _ "$runs" "$out" "$here" "$@"
b=0
for bin in "$@"; do
  frame=$(cat "$out"/log.$b.* | sed -n 's/.*first frame shown \([0-9.]*\) s.*/\1/p' | sort -n | tr '\n' ' ')
  sound=$(cat "$out"/log.$b.* | sed -n 's/.*first sound \([0-9.]*\) s.*/\1/p' | sort -n | tr '\n' ' ')
  med() { echo "$1" | tr ' ' '\n' | grep . | awk '{a[NR]=$1} END {if (NR == 0) print "-"; else if (NR % 2) print a[(NR+1)/2]; else printf "%.3f\n", (a[NR/2]+a[NR/2+1])/2}'; }
  echo "$bin"
  echo "  first frame: median $(med "$frame") s  ($frame)"
  echo "  first sound: median $(med "$sound") s  ($sound)"
  b=$((b + 1))
done
rm -rf "$out"
