#!/usr/bin/env bash
# The published (native) game beside the native floor: a bare raylib window in C against the same libraylib.so,
# with the game's window flags. Prints the cold start to the first saved frame (interleaved runs, medians) and the
# peak memory of a 20 s window run (the game with a tap a second), each with its ratio or difference.
#
#   bench/native-floor.sh [PUBLISHED_DIR] [ROUNDS]     (default: publishes into a scratch folder; 9 rounds)
#
# Needs clang (and zlib1g-dev to publish); starts Xvfb when DISPLAY is unset.
set -euo pipefail
cd "$(dirname "$0")/.."
scratch="$(mktemp -d)"
started=""
cleanup() { [ -n "$started" ] && kill "$started" 2>/dev/null; rm -rf "$scratch"; }
trap cleanup EXIT
rounds="${2:-9}"

if [ -n "${1:-}" ]; then
    published="$(cd "$1" && pwd)"
else
    published="$scratch/published"
    dotnet publish src/Thunk -c Release -r linux-x64 -o "$published" -nologo -v quiet >/dev/null
fi
game="$published/Thunk"

# The C window links against the very library the game ships (its soname is libraylib.so.550).
mkdir -p "$scratch/bare"
cp "$published/libraylib.so" "$scratch/bare/libraylib.so"
soname="$(objdump -p "$scratch/bare/libraylib.so" 2>/dev/null | awk '/SONAME/ {print $2}')"
[ -n "$soname" ] && [ "$soname" != libraylib.so ] && ln -sf libraylib.so "$scratch/bare/$soname"
clang -O2 -o "$scratch/bare/bare_window" bench/native/bare_window.c -L"$scratch/bare" -l:libraylib.so -Wl,-rpath,'$ORIGIN'
bare="$scratch/bare/bare_window"

if [ -z "${DISPLAY:-}" ]; then
    Xvfb :94 -screen 0 1280x1024x24 >/dev/null 2>&1 &
    started=$!
    export DISPLAY=:94
    sleep 1
fi

elapsed_ms() { # the wall time of a command, in milliseconds
    local start end
    start=$(date +%s%N)
    "$@" >/dev/null 2>&1
    end=$(date +%s%N)
    echo $(((end - start) / 1000000))
}
median() { sort -n | awk '{v[NR] = $1} END {print (NR % 2) ? v[(NR + 1) / 2] : int((v[NR / 2] + v[NR / 2 + 1]) / 2)}'; }

: >"$scratch/bare.ms"
: >"$scratch/game.ms"
for i in $(seq "$rounds"); do
    elapsed_ms "$bare" shot "$scratch/bare.png" >>"$scratch/bare.ms"
    rm -rf "$scratch/data"
    elapsed_ms "$game" --frames 1 --screenshot "$scratch/game.png" --window 540x960 --data-dir "$scratch/data" >>"$scratch/game.ms"
done
bare_ms=$(median <"$scratch/bare.ms")
game_ms=$(median <"$scratch/game.ms")
echo "cold start to the first saved frame, median of $rounds: native bare window $bare_ms ms, published game $game_ms ms ($(awk -v g="$game_ms" -v b="$bare_ms" 'BEGIN {printf "%.2f", g / b}') x)"

script="$scratch/taps.txt"
echo "frames 60" >"$script"
for i in $(seq 19); do printf 'tap\nseconds 1\n' >>"$script"; done
peak_mib() { /usr/bin/time -f %M "$@" 2>&1 >/dev/null | tail -1 | awk '{print int($1 / 1024)}'; }
rm -rf "$scratch/data"
game_mib=$(peak_mib "$game" --window 540x960 --data-dir "$scratch/data" --script "$script")
bare_mib=$(peak_mib "$bare" run 20)
echo "peak memory, 20 s window run at 540x960: native bare window $bare_mib MiB, published game $game_mib MiB (+$((game_mib - bare_mib)) MiB)"
