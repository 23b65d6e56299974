#!/usr/bin/env bash
# Kills BeatDeck with SIGKILL while it saves and opens a beat, KILLS times (default 100), and checks
# after each kill that nothing under the beat's name is broken and that the beat is the last one
# reported saved (or the one being saved when the kill came):
#   scripts/beat-kill.sh [KILLS] [DIR]
# Needs python3 and the built program (dotnet build -c Release).
set -euo pipefail
kills=${1:-100}
dir=${2:-$(mktemp -d)}
root=$(cd "$(dirname "$0")/.." && pwd)
app=("dotnet" "${BEATDECK_DLL:-$root/src/BeatDeck.Desktop/bin/Release/net10.0/beatdeck.dll}")
mkdir -p "$dir/data/Beats"
file="$dir/data/Beats/kill.beatdeck"

# Every step toggles one more cell on, saves the beat and now and then opens it again, so the file
# saved k times has k cells on.
script="$dir/edit.txt"
{
  echo "wait 3f"
  echo "new-beat"
  echo "tap TabPads"
  echo "tap ButtonMix"
  n=0
  for r in 0 1 2 3 4 5 6 7; do
    for c in $(seq 0 15); do
      n=$((n + 1))
      echo "tap Tile_${r}_${c}"
      echo "save-beat $file"
      if (( n % 10 == 0 )); then echo "open-beat $file"; fi
    done
  done
  echo "quit"
} > "$script"

check() {
  python3 - "$file" "$dir/data/preferences.json" "$1" <<'PY'
import json, sys, zipfile
path, prefs, saved = sys.argv[1], sys.argv[2], int(sys.argv[3])
on = 0
if saved > 0 or __import__('os').path.exists(path):
    with zipfile.ZipFile(path) as z:
        assert z.testzip() is None, "a damaged entry"
        beat = json.loads(z.read("beat.json"))
    assert beat["format"] == "beatdeck" and beat["version"] == 1
    on = sum(row.count("1") for row in beat["pattern"])
    if saved > 0:
        assert on in (saved, saved + 1), f"the file has {on} cells on; {saved} saves were reported"
store = json.load(open(prefs))
grid = json.loads(store.get("gridState", "[]"))
kept = sum(row.count("1") for row in grid)
assert kept >= saved, f"the kept beat has {kept} cells on; {saved} saves were reported"
json.loads(store["beat"])
PY
}

# How long a whole run takes here, so the kills fall anywhere in it: start-up, saves, opens.
start=$(date +%s.%N)
"${app[@]}" --headless --skip-intro --data-dir "$dir/data" --audio null --mic none --script "$script" >/dev/null 2>&1
whole=$(python3 -c "import time; print(time.time() - $start)")
echo "a whole run takes ${whole}s"

for k in $(seq 1 "$kills"); do
  log="$dir/run-$k.log"
  "${app[@]}" --headless --skip-intro --data-dir "$dir/data" --audio null --mic none --log "$log" --script "$script" >/dev/null 2>&1 &
  pid=$!
  # Anywhere in the run: during start-up, a save or an open.
  sleep "$(python3 -c "import random; print(round(random.uniform(0.2, 1.0) * $whole, 3))")"
  kill -KILL "$pid" 2>/dev/null || true
  wait "$pid" 2>/dev/null || true
  saved=$(grep -c "Saved .* to $file" "$log" || true)
  if ! check "$saved"; then
    echo "kill $k: BROKEN (see $dir)"
    exit 1
  fi
  leftovers=$(find "$dir/data" -name '*.tmp-*' | wc -l)
  echo "kill $k: $saved saves reported, file and kept beat whole ($leftovers temp files left)"
done
echo "all $kills kills: nothing broken"
