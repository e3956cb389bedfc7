#!/usr/bin/env bash
# Kill test of the stored preferences, run on demand (not part of `dotnet test`):
#   tests/kill/kill-test.sh [ROUNDS]      (default 300)
# Each round starts a headless game whose script stores a new value every simulated second (so the
# store writes its file many times a real second), SIGKILLs it at a random moment, and checks the file:
# it must be a complete JSON object of integers holding this round's or an earlier round's values, never
# empty, never partial, never older than what an earlier round left. The next round's game reads the file
# too, and must not find it unreadable. Now and then a round starts in a fresh data folder, so kills
# also land while the folder and the first file are created.
set -euo pipefail
cd "$(dirname "$0")/../.."

rounds="${1:-300}"
command -v python3 >/dev/null || { echo "kill-test: needs python3 to check the files" >&2; exit 2; }

dotnet build src/Thunk -c Release -v quiet -nologo >/dev/null
game="src/Thunk/bin/Release/net10.0/Thunk"

work="$(mktemp -d -t thunk-kill-XXXXXX)"
trap 'rm -rf "$work"' EXIT
script="$work/save.txt"
{
    echo "pref set Round ROUND"
    for i in $(seq 1 3000); do
        echo "pref set Counter $i"
        echo "seconds 1"
    done
} > "$script.in"

data="$work/data0"
fresh=0
last_round=0   # the round whose values the file last held (0: none yet in this folder)
failures=0
killed_saving=0

check() {
    # prints "ROUND COUNTER" of a good file, or the problem on stderr with status 1
    python3 - "$1" <<'PY'
import json, sys
path = sys.argv[1]
raw = open(path, "rb").read()
if not raw:
    sys.exit("empty file")
try:
    doc = json.loads(raw.decode("utf-8"))
except Exception as e:
    sys.exit(f"not JSON ({len(raw)} bytes): {e}")
if not isinstance(doc, dict) or any(type(v) is not int for v in doc.values()):
    sys.exit("not an object of integers")
if "Round" not in doc:
    sys.exit("no Round key")
print(doc["Round"], doc.get("Counter", 0))
PY
}

for round in $(seq 1 "$rounds"); do
    if (( RANDOM % 20 == 0 )); then
        fresh=$((fresh + 1))
        data="$work/data$fresh"
        last_round=0
    fi
    sed "s/ROUND/$round/" "$script.in" > "$script"
    err="$work/err.txt"
    "$game" --headless --data-dir "$data" --script "$script" >/dev/null 2>"$err" &
    pid=$!
    # 0 to 2.5 s: from before the first save to well into the saving.
    sleep "$(printf '0.%03d' $((RANDOM % 1000)))"
    sleep "$(( RANDOM % 2 ))"
    if (( RANDOM % 2 )); then sleep 0.5; fi
    kill -KILL "$pid" 2>/dev/null || true
    wait "$pid" 2>/dev/null || true

    if grep -q . "$err"; then
        echo "round $round: the game said: $(head -c 300 "$err")" >&2
        failures=$((failures + 1))
    fi
    file="$data/preferences.json"
    if [[ ! -e "$file" ]]; then
        if (( last_round > 0 )); then
            echo "round $round: preferences.json is gone" >&2
            failures=$((failures + 1))
        fi
        continue
    fi
    if ! got="$(check "$file" 2>"$work/problem.txt")"; then
        echo "round $round: bad file: $(cat "$work/problem.txt")" >&2
        cp "$file" "$work/../thunk-kill-bad-$round.json" 2>/dev/null || true
        failures=$((failures + 1))
        continue
    fi
    read -r got_round got_counter <<<"$got"
    if (( got_round < last_round || got_round > round )); then
        echo "round $round: the file holds round $got_round, after round $last_round had been saved" >&2
        failures=$((failures + 1))
    fi
    if (( got_round == round )); then
        killed_saving=$((killed_saving + 1))
    fi
    last_round=$got_round
done

echo "kill test: $rounds rounds, $killed_saving killed after saving had begun, $failures lost or corrupt"
(( failures == 0 ))
