#!/bin/sh
# Prints the figures measured outside BenchmarkDotNet: the heavy play frame against its bare Aether anchor at 0, 12,
# 24, 48 and 96 stuck knives (one interleaved run: game frame, anchor, ratio); the flying knife's and the target's evenness on screen at
# 60, 75, 120 and 144 Hz; the cold start of the built game (median of 7 runs); and the peak memory of a 20 s
# window run (a tap a second) beside that of a bare raylib window with the game's flags, the floor under it.
# The window figures need an X display: Xvfb is started when DISPLAY is unset.
set -e
cd "$(dirname "$0")/.."
dotnet build src/Thunk -c Release -v quiet -nologo >/dev/null
dotnet build bench/Thunk.Bench -c Release -v quiet -nologo >/dev/null
bench=bench/Thunk.Bench/bin/Release/net10.0/Thunk.Bench.dll
game=src/Thunk/bin/Release/net10.0/Thunk
dotnet "$bench" --frame-ratio 15 5000
dotnet "$bench" --flight
started=""
if [ -z "$DISPLAY" ]; then
  Xvfb :93 -screen 0 1280x1024x24 >/dev/null 2>&1 &
  started=$!
  export DISPLAY=:93
  sleep 1
fi
dotnet "$bench" --cold-start "$game" 7 || status=$?

scratch=$(mktemp -d)
script="$scratch/taps.txt"
echo "frames 60" >"$script"
for i in $(seq 19); do printf 'tap\nseconds 1\n' >>"$script"; done
peak() { /usr/bin/time -f %M "$@" 2>&1 >/dev/null | tail -1; }
kib=$(peak "$game" --window 540x960 --data-dir "$scratch" --script "$script")
echo "peak memory, 20 s window run at 540x960: $((kib / 1024)) MiB"
kib=$(peak dotnet "$bench" --bare-window 540x960 20)
echo "peak memory, bare raylib window at 540x960 with 4x MSAA, 20 s: $((kib / 1024)) MiB"
kib=$(peak dotnet "$bench" --bare-window 540x960 20 --no-msaa)
echo "peak memory, the same without MSAA: $((kib / 1024)) MiB"
rm -rf "$scratch"
bench/native-floor.sh || status=$?

[ -n "$started" ] && kill "$started" 2>/dev/null || true
exit ${status:-0}
