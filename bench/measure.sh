#!/bin/sh
# Prints the figures measured outside BenchmarkDotNet: the flying knife's and the target's evenness on screen at
# 60, 75, 120 and 144 Hz, and the cold start of the built game (median of 7 runs) on an X display, Xvfb by default.
set -e
cd "$(dirname "$0")/.."
dotnet build src/Thunk -c Release -v quiet -nologo >/dev/null
dotnet build bench/Thunk.Bench -c Release -v quiet -nologo >/dev/null
bench=bench/Thunk.Bench/bin/Release/net10.0/Thunk.Bench.dll
dotnet "$bench" --flight
started=""
if [ -z "$DISPLAY" ]; then
  Xvfb :91 -screen 0 1280x1024x24 >/dev/null 2>&1 &
  started=$!
  export DISPLAY=:91
  sleep 1
fi
dotnet "$bench" --cold-start src/Thunk/bin/Release/net10.0/Thunk 7 || status=$?
[ -n "$started" ] && kill "$started"
exit ${status:-0}
