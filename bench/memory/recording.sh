#!/usr/bin/env bash
# recording.sh BIN [BIN...]: what a recording costs in memory per minute, headless in virtual time:
# the peak RSS of a short and a long recording (mix, then microphone from a WAV file), each stopped,
# saved and read back into the Record window's list; the difference over the minutes between them.
# SHORT and LONG set the minutes (default 1 and 9: the microphone stops by itself at 599 s).
set -euo pipefail
short=${SHORT:-1} long=${LONG:-9}
work=$(mktemp -d /tmp/bd-recmem-XXXXXX)
sox -n -r 48000 -c 1 -b 16 "$work/mic.wav" synth $((long * 60 + 30)) sine 440 vol 0.3
peak() { # bin kind minutes
  local button=$([ "$2" = mix ] && echo RecordMix || echo MicRecord)
  printf 'tap PlayMusic\ntap %s\nwait %ss\ntap %s\nwait 5s\nquit\n' "$button" $(($3 * 60)) "$button" > "$work/s.txt"
  local peaks=()
  for run in 1 2 3; do
    rm -rf "$work/d"
    /usr/bin/time -v "$1" --headless --scene Record --script "$work/s.txt" --data-dir "$work/d" --audio null --mic "wav:$work/mic.wav" > /dev/null 2> "$work/time" || true
    peaks+=($(awk -F: '/Maximum resident set size/ {gsub(/ /,"",$2); print $2}' "$work/time"))
  done
  printf '%s\n' "${peaks[@]}" | sort -n | sed -n 2p
}
for bin in "$@"; do
  for kind in mix mic; do
    a=$(peak "$bin" $kind $short); b=$(peak "$bin" $kind $long)
    echo "$bin: $kind: ${short} min $((a / 1024)) MB, ${long} min $((b / 1024)) MB: $(( (b - a) / 1024 / (long - short) )) MB a minute"
  done
done
rm -rf "$work"
