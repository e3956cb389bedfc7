#!/usr/bin/env bash
# Plays the Windows archive under Wine beside the Linux developer build:
#
#   packaging/wine-check.sh [thunk-<version>-win-x64.zip]   (default: builds one with release.sh --windows)
#
# Every game script runs headless on both (seed 1, Tamsel, a final dump); their exit codes, error lines and dumps are
# compared, numbers in the dumps within a few float steps of each other counting as alike (Windows' sine and cosine
# round some arguments a last bit away from glibc's). Then a data folder given as a Windows path saves a preference
# that a second run reads back. Needs wine, python3 and the .NET SDK. Exits 1 on any difference beyond that.
set -euo pipefail

root="$(cd "$(dirname "$0")/.." && pwd)"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
export WINEDEBUG=-all

zip="${1:-}"
if [ -z "$zip" ]; then
    "$root/packaging/release.sh" --windows "$work/dist" >/dev/null
    zip="$(ls "$work"/dist/thunk-*-win-x64.zip)"
fi
python3 -m zipfile -e "$zip" "$work/win"
exe="$(ls "$work"/win/*/Thunk.exe)"
dotnet build "$root/src/Thunk" -v q -nologo >/dev/null
dll="$root/src/Thunk/bin/Debug/net10.0/Thunk.dll"

mkdir -p "$work/linux" "$work/windows"
for f in "$root"/tests/Thunk.Game.Tests/Scripts/*.thunk; do
    n="$(basename "$f" .thunk)"
    { cat "$f"; printf '\ndump\n'; } > "$work/$n.thunk"
    # Both run from the scripts' folder with a relative name, so that error lines name the script alike.
    rc=0
    (cd "$work" && dotnet "$dll" --headless --seed 1 --scene Tamsel --script "$n.thunk" > "linux/$n.out" 2> "linux/$n.err") || rc=$?
    echo "$rc" > "$work/linux/$n.rc"
    rc=0
    (cd "$work" && timeout 300 wine "$exe" --headless --seed 1 --scene Tamsel --script "$n.thunk" > "windows/$n.out" 2> "windows/$n.err") || rc=$?
    echo "$rc" > "$work/windows/$n.rc"
done

status=0

# A Windows path for the data folder: the preference is saved, then read back by a second run.
printf 'pref set CharacterSelected 3\nframes 120\n' > "$work/set.thunk"
printf 'pref get CharacterSelected\n' > "$work/get.thunk"
folder="Z:$(echo "$work/data" | tr / '\\')"
(cd "$work" && wine "$exe" --headless --data-dir "$folder" --script set.thunk 2> set.err >/dev/null) || true
got="$(cd "$work" && wine "$exe" --headless --data-dir "$folder" --script get.thunk 2> get.err | tr -d '\r' || true)"
if [ "$got" != 3 ] || [ -s "$work/set.err" ] || [ -s "$work/get.err" ]; then
    echo "preferences: not read back (got \"$got\"), or said something:"
    cat "$work/set.err" "$work/get.err"
    status=1
else
    echo "preferences: saved in $folder and read back"
fi

# The log and a replay written while open and renamed into place; the Windows recording plays back on both builds.
printf 'frames 60\ntap\nframes 60\n' > "$work/play.thunk"
printf 'dump\n' > "$work/dump.thunk"
(cd "$work" && wine "$exe" --headless --seed 1 --scene Tamsel --script play.thunk --log 'data\game.log' --record 'data\win.replay' 2> play.err >/dev/null) || true
if [ -s "$work/play.err" ] || [ ! -s "$work/data/game.log" ] || [ ! -s "$work/data/win.replay" ]; then
    echo "log and replay: not written"
    cat "$work/play.err"
    status=1
else
    # Compared with the scripts' dumps below.
    (cd "$work" && dotnet "$dll" --headless --replay data/win.replay --script dump.thunk > linux/replay.out 2> linux/replay.err) || true
    (cd "$work" && wine "$exe" --headless --replay 'data\win.replay' --script dump.thunk > windows/replay.out 2> windows/replay.err) || true
    echo "log and replay: written by the Windows build; its replay played back on both"
fi

python3 - "$work" <<'EOF' || status=1
import os, re, sys
work = sys.argv[1]
number = re.compile(r'(-?\d+(?:\.\d+)?(?:[eE][-+]?\d+)?)')
bad = 0
for name in sorted(os.listdir(os.path.join(work, 'linux'))):
    a = open(os.path.join(work, 'linux', name), encoding='utf-8').read()
    b = open(os.path.join(work, 'windows', name), encoding='utf-8').read().replace('\r\n', '\n')
    if a == b:
        continue
    ta, tb = number.split(a), number.split(b)
    near, worst = 0, 0.0
    alike = len(ta) == len(tb) and not name.endswith(('.rc', '.err'))
    for i, (x, y) in enumerate(zip(ta, tb)):
        if x == y or not alike:
            continue
        if i % 2 == 0:
            alike = False
            break
        fx, fy = float(x), float(y)
        step = abs(fx - fy) / max(abs(fx), abs(fy), 1e-30)
        if step > 1e-6 and abs(fx - fy) > 1e-6:
            alike = False
            break
        near += 1
        worst = max(worst, step)
    if alike:
        print(f'{name}: {near} numbers differ in their last digits (at most {worst:.1e} of the value)')
    else:
        print(f'{name}: DIFFERS')
        bad += 1
sys.exit(1 if bad else 0)
EOF
exit "$status"
