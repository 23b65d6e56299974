#!/usr/bin/env bash
# cpu.sh BIN [idle|playing] [BIN2 ...]: CPU of the app in a real window (Xvfb 1920x1080, SDL's dummy
# audio driver), averaged over 10 s after a warm-up, in % of one core: the whole process and the
# audio device's thread apart. "idle": the main screen, nothing touched. "playing": a beat with all
# 17 layers filled, Play all pressed on the Workspace (position sliders and meters moving).
# Several binaries are measured one after the other, so figures compare within one run.
set -e
here=$(cd "$(dirname "$0")" && pwd); repo=$(cd "$here/../.." && pwd)
bin=$1; mode=${2:-idle}; shift 2 || shift $#
work=$(mktemp -d)
script=""; warm=5
if [ "$mode" = playing ]; then
  python3 "$here/seventeen.py" "$repo/tests/BeatDeck.Tests/Fixtures/beats/story-v1.beatdeck" "$repo/src/BeatDeck.Sounds/Table/LibraryFingerprints.tsv" "$work/seventeen.beatdeck"
  printf 'open-beat %s\ntap TabWorkspace\nwait 1s\ntap PlayAll\nexpect-text PlayAll "Stop all"\n' "$work/seventeen.beatdeck" > "$work/play.txt"
  script="--script $work/play.txt"; warm=8
fi
export SDL_AUDIO_DRIVER=${SDL_AUDIO_DRIVER:-dummy}
for b in "$bin" "$@"; do
  d=$(mktemp -d)
  printf '%s (%s): ' "$b" "$mode"
  xvfb-run -a -s "-screen 0 1920x1080x24" bash -c '
    '"$b"' --skip-intro --data-dir '"$d"' '"$script"' >/dev/null 2>&1 & pid=$!
    sleep '"$warm"'
    audio() { for t in /proc/$pid/task/*; do case "$(cat $t/comm 2>/dev/null)" in SDLAudio*|"BeatDeck audio") awk "{print \$14+\$15}" $t/stat;; esac; done | awk "{s+=\$1} END {print s+0}"; }
    t0=$(awk "{print \$14+\$15}" /proc/$pid/stat); a0=$(audio); s0=$(date +%s.%N)
    sleep 10
    t1=$(awk "{print \$14+\$15}" /proc/$pid/stat); a1=$(audio); s1=$(date +%s.%N)
    kill $pid; wait $pid 2>/dev/null || true
    echo "$t0 $t1 $a0 $a1 $s0 $s1 $(getconf CLK_TCK)" | awk "{s=\$6-\$5; printf \"%.1f %% of one core (audio thread %.1f %%, the rest %.1f %%)\n\", (\$2-\$1)/\$7/s*100, (\$4-\$3)/\$7/s*100, ((\$2-\$1)-(\$4-\$3))/\$7/s*100}"
  '
  rm -rf "$d"
done
rm -rf "$work"
