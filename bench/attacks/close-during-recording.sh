#!/usr/bin/env bash
# Closes a real window (under Xvfb) while it records, by SIGTERM and by the close button
# (WM_DELETE_WINDOW, as a window manager sends it), and shows what was saved.
#   bench/attacks/close-during-recording.sh [BINARY]
# Needs xvfb-run, xdotool, sox and python3. Not part of the test suite.
set -u
here=$(cd "$(dirname "$0")" && pwd)
bin=${1:-$here/../../src/BeatDeck.Desktop/bin/Release/net10.0/beatdeck}
work=$(mktemp -d /tmp/bd-close-XXXXXX)
sox -n -r 48000 -c 1 -b 16 "$work/voice.wav" synth 60 sine 440 vol 0.5
for how in ${HOWS:-sigterm close}; do
  for kind in mic mix; do
    data="$work/$how-$kind"
    if [ $kind = mic ]; then printf 'tap MicRecord\n' > "$work/s.txt"; else printf 'tap PlayMusic\ntap RecordMix\n' > "$work/s.txt"; fi
    xvfb-run -a -s "-screen 0 1280x800x24" bash -c '
      "$0" --scene Record --script "$1" --data-dir "$2" --audio null --mic "wav:$3" > "$2.log" 2>&1 & app=$!
      for i in $(seq 1 100); do w=$(xdotool search --pid $app 2>/dev/null | head -1); [ -n "$w" ] && break; sleep 0.1; done
      sleep 4
      if [ "$4" = sigterm ]; then kill -TERM $app; else python3 "$5/close-window.py" "$w"; fi
      wait $app; echo "exit code $?" >> "$2.log"' "$bin" "$work/s.txt" "$data" "$work/voice.wav" "$how" "$here"
    f=$(ls "$data"/*.wav 2>/dev/null | head -1)
    if [ -n "$f" ]; then len=$(soxi -D "$f"); echo "$how $kind: saved $(basename "$f") ($len s) — $(grep -h 'before closing\|exit code' "$data.log" | tr '\n' ' ')"
    else echo "$how $kind: NOTHING SAVED — $(grep -h 'exit code' "$data.log")"; fi
  done
done
rm -rf "$work"
