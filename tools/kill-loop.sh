#!/usr/bin/env bash
# Kills the game at random moments while it plays and saves, then checks what it left on disk:
# the settings file always parses, nothing was set aside as corrupt, no progress ever went down,
# and the next start is never refused by a stale lock.
#
#   tools/kill-loop.sh [KILLS] [BUILD]     KILLS defaults to 40; BUILD=--no-build skips the build
#
# The game is the windowless runner (--headless --autoplay): it plays levels back to back on a
# virtual clock, so a second of wall time holds many finishes and their saves.
set -euo pipefail
cd "$(dirname "$0")/.."

kills="${1:-40}"
if [ "${2:-}" != "--no-build" ]; then dotnet build src/Quenzel.Desktop -c Release -nologo -v quiet >/dev/null; fi
game=(dotnet src/Quenzel.Desktop/bin/Release/net10.0/Quenzel.Desktop.dll)
command -v python3 >/dev/null || { echo "kill-loop: needs python3 to read the settings file" >&2; exit 1; }

data="$(mktemp -d)"
trap 'rm -rf "$data"' EXIT

# Prints the progress in the settings file as "level best complete plays coins", or fails.
progress() {
  python3 - "$data/settings.json" <<'PY'
import json, sys
with open(sys.argv[1], "rb") as f:
    ints = json.load(f)["ints"]
print(*(ints.get(k, 0) for k in ("curr_level", "best_scores", "sus_complete", "sus_play_total", "KESH_COINS")))
PY
}

last=(0 0 0 0 0)
names=(level best-score levels-completed runs coins)
started=0
for ((i = 1; i <= kills; i++)); do
  seed=$((RANDOM % 1000 + 1))
  "${game[@]}" --headless --autoplay --seed "$seed" --seconds 3600 --data-dir "$data" >"$data/run.out" 2>"$data/run.err" &
  pid=$!
  # A random moment from start-up (the first saves) to deep into play.
  ms=$((RANDOM * 32768 + RANDOM)); ms=$((150 + ms % ${KILL_LOOP_MAX_MS:-2300}))
  sleep "$((ms / 1000)).$(printf '%03d' $((ms % 1000)))"
  if kill -0 "$pid" 2>/dev/null; then kill -9 "$pid" 2>/dev/null || true; fi
  code=0
  wait "$pid" 2>/dev/null || code=$?
  if [ "$code" -eq 4 ]; then
    echo "kill-loop: start $i was refused: the killed game's lock outlived it" >&2; cat "$data/run.err" >&2; exit 1
  fi
  if [ "$code" -ne 137 ] && [ "$code" -ne 0 ]; then
    echo "kill-loop: start $i ended with status $code before the kill" >&2; cat "$data/run.err" >&2; exit 1
  fi
  if [ ! -e "$data/settings.json" ]; then
    # Killed before the very first save: allowed once, at the start.
    if [ "$started" -eq 1 ]; then echo "kill-loop: the settings file vanished after kill $i" >&2; exit 1; fi
    continue
  fi
  started=1
  if ! now=($(progress 2>"$data/parse.err")); then
    echo "kill-loop: kill $i left a settings file that does not parse:" >&2; cat "$data/parse.err" >&2
    head -c 400 "$data/settings.json" >&2; exit 1
  fi
  if compgen -G "$data/settings.json.corrupt-*" >/dev/null; then
    echo "kill-loop: kill $i: the game set a settings file aside as corrupt" >&2; grep -h "unreadable" "$data/engine.log" >&2 || true; exit 1
  fi
  for k in 0 1 2 3 4; do
    if [ "${now[$k]}" -lt "${last[$k]}" ]; then
      echo "kill-loop: kill $i lowered ${names[$k]} from ${last[$k]} to ${now[$k]}" >&2; exit 1
    fi
  done
  last=("${now[@]}")
done
echo "kill-loop: $kills kills, every settings file whole, no progress lowered (level ${last[0]}, best score ${last[1]}, ${last[2]} levels completed, coins ${last[4]})"
