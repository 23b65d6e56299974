#!/usr/bin/env bash
# latency.sh BIN [N] [BIN2 ...]: press-to-sound of a piano key in a real window (Xvfb, SDL's disk audio
# driver, 256-frame buffers). press.py presses "z" N times on the Instruments window through XTest and
# notes CLOCK_MONOTONIC just before each press is sent; the app, with BEATDECK_ONSETS=FILE, writes
# the same clock's time of every start of sound after silence in the blocks it hands the device.
# The figure is press to the block carrying the note's first sample; a real device plays that block
# after the one it is playing, about one buffer (5.8 ms) later.
set -e
here=$(cd "$(dirname "$0")" && pwd)
bin=$1; n=${2:-40}; shift 2 || shift $#
for b in "$bin" "$@"; do
  d=$(mktemp -d); on=$d/onsets.txt
  printf '%s: ' "$b"
  SDL_AUDIO_DRIVER=disk SDL_AUDIO_DISK_OUTPUT_FILE=/dev/null BEATDECK_ONSETS=$on xvfb-run -a -s "-screen 0 1920x1080x24" bash -c '
    '"$b"' --skip-intro --data-dir '"$d"' >'"$d"'/log.txt 2>&1 & pid=$!
    sleep 5
    python3 '"$here"'/press.py '"$on"' '"$n"'
    kill $pid; wait $pid 2>/dev/null || true
  '
  grep -m1 -o "asked .*" "$d/log.txt" || true
  rm -rf "$d"
done
