#!/usr/bin/env bash
# rss.sh RUNS BIN SCRIPT [ARGS...]: the app headless on SCRIPT, RUNS times, its resident memory
# sampled every 20 ms: the peak and the median of the last second before it quit, median over runs.
set -euo pipefail
runs=$1 bin=$2 script=$3; shift 3
peaks=() lasts=()
for ((r = 0; r < runs; r++)); do
  d=$(mktemp -d)
  "$bin" --headless --skip-intro --data-dir "$d" --script "$script" "$@" > /dev/null 2>&1 &
  pid=$!
  samples=()
  while kill -0 $pid 2>/dev/null; do
    kb=$(awk '/VmRSS/ {print $2}' /proc/$pid/status 2>/dev/null || true)
    [ -n "$kb" ] && samples+=("$kb")
    sleep 0.02
  done
  wait $pid || true
  rm -rf "$d"
  peaks+=("$(printf '%s\n' "${samples[@]}" | sort -n | tail -1)")
  # The last second of samples (50 of them): what the app holds while it plays on.
  lasts+=("$(printf '%s\n' "${samples[@]}" | tail -50 | sort -n | awk '{a[NR]=$1} END {print a[int((NR+1)/2)]}')")
done
med() { printf '%s\n' "$@" | sort -n | awk '{a[NR]=$1} END {printf "%.0f", a[int((NR+1)/2)] / 1024}'; }
echo "$bin: peak $(med "${peaks[@]}") MB, at the end $(med "${lasts[@]}") MB (MB of RSS, median of $runs; peaks: $(printf '%s ' "${peaks[@]}")kB)"
