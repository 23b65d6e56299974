#!/usr/bin/env bash
# Peak memory of a 30-minute mix recording in virtual time (headless), for one or more builds,
# side by side in one run:  bench/attacks/mix-memory.sh BIN [BIN...]   (default: this checkout's)
# Each build runs three times; the median peak RSS (GNU time's "Maximum resident set size") and the
# length of the file written are printed. Needs /usr/bin/time and soxi.
# By default the run quits while recording (closing saves the recording), so the figure is the
# recording's own cost; STOP=1 stops it first, which adds the read-back of the whole take into
# memory for the list and playback (about 11.5 MB a minute, float stereo, in either build).
set -u
here=$(cd "$(dirname "$0")" && pwd)
[ $# -eq 0 ] && set -- "$here/../../src/BeatDeck.Desktop/bin/Release/net10.0/beatdeck"
work=$(mktemp -d /tmp/bd-mixmem-XXXXXX)
minutes=${MINUTES:-30}
if [ -n "${STOP:-}" ]; then
  printf 'tap PlayMusic\ntap RecordMix\nwait %ss\ntap RecordMix\nwait 5s\nquit\n' $((minutes * 60)) > "$work/s.txt"
else
  printf 'tap PlayMusic\ntap RecordMix\nwait %ss\nquit\n' $((minutes * 60)) > "$work/s.txt"
fi
for bin in "$@"; do
  peaks=()
  for run in 1 2 3; do
    data="$work/d$run"; rm -rf "$data"
    /usr/bin/time -v "$bin" --headless --scene Record --script "$work/s.txt" --data-dir "$data" --audio null --mic none > "$work/out" 2> "$work/time"
    peaks+=($(awk -F: '/Maximum resident set size/ {gsub(/ /,"",$2); print $2}' "$work/time"))
    len=$(soxi -D "$data/Audio Recording.wav" 2>/dev/null || echo none)
  done
  median=$(printf '%s\n' "${peaks[@]}" | sort -n | sed -n 2p)
  echo "$bin: ${minutes}-minute mix recording: peak RSS median $((median / 1024)) MB (runs: ${peaks[*]} kB); file ${len} s"
done
rm -rf "$work"
