#!/usr/bin/env bash
# recording.sh BIN [BIN...]: what a recording costs in memory per minute, headless in virtual time:
# the peak RSS (median of RUNS, default 3) of a short and a long recording, each stopped, saved and
# read back into the Record window's list; the difference over the minutes between them.
# Kinds (KINDS, default "mix mic mic-held"):
#   mix       the mix, with the window's music playing
#   mic       the microphone (a WAV file played as the microphone)
#   mic-held  the microphone, the app quit while it records (the close saves it, nothing is read
#             back): what the recording itself holds while it runs
#   mix-held  the same for the mix
# SHORT and LONG set the minutes (default 1 and 10; a microphone take stops by itself at 599 s).
# The microphone takes of the long runs are compared sample for sample with the first BIN's.
set -euo pipefail
short=${SHORT:-1} long=${LONG:-10} runs=${RUNS:-3} kinds=${KINDS:-mix mic mic-held}
work=$(mktemp -d /tmp/bd-recmem-XXXXXX)
sox -n -r 48000 -c 1 -b 16 "$work/mic.wav" synth $((long * 60 + 30)) pinknoise vol 0.3
script() { # kind minutes
  local s=$(($2 * 60))
  case $1 in
    mix) printf 'tap PlayMusic\ntap RecordMix\nwait %ss\ntap RecordMix\nwait 5s\nquit\n' $s ;;
    # At 599 s the take stops by itself: a tap after that would start another.
    mic) if [ $s -ge 599 ]; then printf 'tap MicRecord\nwait %ss\nwait 5s\nquit\n' $s
         else printf 'tap MicRecord\nwait %ss\ntap MicRecord\nwait 5s\nquit\n' $s; fi ;;
    mic-held) printf 'tap MicRecord\nwait %ss\nquit\n' $((s < 598 ? s : 598)) ;;
    mix-held) printf 'tap PlayMusic\ntap RecordMix\nwait %ss\nquit\n' $s ;;
  esac
}
peak() { # bin kind minutes label
  script "$2" "$3" > "$work/s.txt"
  local peaks=()
  for run in $(seq "$runs"); do
    rm -rf "$work/d"
    /usr/bin/time -v "$1" --headless --scene Record --script "$work/s.txt" --data-dir "$work/d" --audio null --mic "wav:$work/mic.wav" > /dev/null 2> "$work/time" || true
    peaks+=($(awk -F: '/Maximum resident set size/ {gsub(/ /,"",$2); print $2}' "$work/time"))
    [ "$run" = 1 ] && [ -f "$work/d/Mic Recording.wav" ] && cp "$work/d/Mic Recording.wav" "$work/take-$4-$2-$3.wav"
  done
  printf '%s\n' "${peaks[@]}" | sort -n | sed -n "$(( (runs + 1) / 2 ))p"
}
i=0
for bin in "$@"; do
  i=$((i + 1))
  for kind in $kinds; do
    a=$(peak "$bin" $kind $short $i); b=$(peak "$bin" $kind $long $i)
    echo "$bin: $kind: ${short} min $((a / 1024)) MB, ${long} min $((b / 1024)) MB: $(awk -v a=$a -v b=$b -v m=$((long - short)) 'BEGIN { printf "%.1f", (b - a) / 1024 / m }') MB a minute"
    take="$work/take-$i-$kind-$long.wav" first="$work/take-1-$kind-$long.wav"
    if [ $i -gt 1 ] && [ -f "$take" ] && [ -f "$first" ]; then
      if cmp -s "$first" "$take"; then echo "  $kind take: the same bytes as $1's ($(soxi -s "$take") samples)"
      else echo "  $kind take: DIFFERS from $1's ($(soxi -s "$first") vs $(soxi -s "$take") samples)"; fi
    fi
  done
done
rm -rf "$work"
