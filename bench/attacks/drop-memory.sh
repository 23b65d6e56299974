#!/usr/bin/env bash
# Peak memory of dropping eight 7 s, 768 kHz, 8-channel float WAV files on the eight pads (headless),
# for one or more builds, side by side in one run:  bench/attacks/drop-memory.sh BIN [BIN...]
# (default: this checkout's). Each build runs three times; the median peak RSS (GNU time's "Maximum
# resident set size"), the size of one stored take and its shape are printed. Needs /usr/bin/time,
# sox and soxi. A build from before the script's `drop` command needs that command added to run it.
set -u
here=$(cd "$(dirname "$0")" && pwd)
[ $# -eq 0 ] && set -- "$here/../../src/BeatDeck.Desktop/bin/Release/net10.0/beatdeck"
work=$(mktemp -d /tmp/bd-dropmem-XXXXXX)
seconds=${SECONDS_LONG:-7}
# One file on disk, eight names: each pad still reads its own.
sox -n -r 768000 -c 8 -e floating-point -b 32 "$work/f0.wav" synth "$seconds" sine 440 sine 550 sine 660 sine 770 sine 880 sine 990 sine 1100 sine 1210 gain -6
: > "$work/s.txt"
for p in 0 1 2 3 4 5 6 7; do
  [ $p -gt 0 ] && ln "$work/f0.wav" "$work/f$p.wav"
  printf 'drop SampleButton%s %s\nwait 3f\n' $p "$work/f$p.wav" >> "$work/s.txt"
done
printf 'wait 10f\nquit\n' >> "$work/s.txt"
for bin in "$@"; do
  peaks=()
  for run in 1 2 3; do
    data="$work/d$run"; rm -rf "$data"
    /usr/bin/time -v "$bin" --headless --scene Pads --skip-intro --script "$work/s.txt" --data-dir "$data" --audio null --mic none > "$work/out" 2> "$work/time"
    peaks+=($(awk -F: '/Maximum resident set size/ {gsub(/ /,"",$2); print $2}' "$work/time"))
    take="$data/s4.wav"
    shape=$( [ -f "$take" ] && echo "$(stat -c %s "$take") bytes, $(soxi -c "$take") ch, $(soxi -r "$take") Hz, $(soxi -D "$take") s" || echo none)
    done_count=$(grep -c "from dropped file" "$work/out")
  done
  median=$(printf '%s\n' "${peaks[@]}" | sort -n | sed -n 2p)
  echo "$bin: eight ${seconds} s 768 kHz 8-channel drops: peak RSS median $((median / 1024)) MB (runs: ${peaks[*]} kB); pads set: $done_count; s4.wav: $shape"
done
rm -rf "$work"
