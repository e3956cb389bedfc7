#!/usr/bin/env bash
# Plays the Windows archive under Wine beside the Linux builds:
#
#   packaging/wine-check.sh [--screenshot FILE] [thunk-<version>-win-x64.zip]
#
# Without a ZIP it builds one (and the Linux archive) with release.sh --windows. The Linux builds are the developer
# build and, when thunk-<version>-linux-x64.tar.gz lies beside the ZIP, that archive's native program.
# Every game script runs headless on each (seed 1, on Tamsel and on MainScene, a final dump), and so does a long run
# of taps; their exit codes, standard output and standard error must be the same bytes on every build (Windows ends
# its lines with CR LF; that is all that may differ). Then a data folder given as a Windows path saves a preference
# that a second run reads back; the log and a replay are written and renamed while open, and the Windows recording
# plays back to one dump on every build. Last, the Windows build opens its window on Xvfb and saves its first frame,
# which must be the Linux build's pixel for pixel (--screenshot keeps it). Needs wine, python3, the .NET SDK,
# xvfb-run and ImageMagick. Exits 1 on any difference.
set -euo pipefail

root="$(cd "$(dirname "$0")/.." && pwd)"
keep=""
if [ "${1:-}" = --screenshot ]; then
    keep="$(realpath -m "$2")"
    shift 2
fi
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

# The Windows build last: every other is compared with it.
builds=(developer)
tarball="${zip%-win-x64.zip}-linux-x64.tar.gz"
if [ -f "$tarball" ]; then
    mkdir -p "$work/native"
    tar xzf "$tarball" -C "$work/native"
    native="$(ls "$work"/native/*/Thunk)"
    builds+=(native)
fi
builds+=(windows)
launch() { # BUILD ARGS...
    local b="$1"
    shift
    case "$b" in
        developer) dotnet "$dll" "$@" ;;
        native) "$native" "$@" ;;
        windows) timeout 300 wine "$exe" "$@" ;;
    esac
}
for b in "${builds[@]}"; do mkdir -p "$work/$b"; done
echo "builds: ${builds[*]}"

# Every build runs from the scripts' folder with a relative name, so that error lines name the script alike.
play() { # NAME ARGS...: runs NAME on every build
    local name="$1" b rc
    shift
    for b in "${builds[@]}"; do
        rc=0
        (cd "$work" && launch "$b" "$@" > "$b/$name.out" 2> "$b/$name.err") || rc=$?
        echo "$rc" > "$work/$b/$name.rc"
    done
}

for f in "$root"/tests/Thunk.Game.Tests/Scripts/*.thunk; do
    n="$(basename "$f" .thunk)"
    { cat "$f"; printf '\ndump\n'; } > "$work/$n.thunk"
    for scene in Tamsel MainScene; do
        play "$n.$scene" --headless --seed 1 --scene "$scene" --script "$n.thunk"
    done
done
# Forty throws over a minute and more of play: long enough for any drift between the builds to show.
{ echo "load Tamsel"; for i in $(seq 1 40); do echo "frames 37"; echo tap; done; echo "frames 60"; echo dump; } > "$work/long.thunk"
play long --headless --seed 7 --scene Tamsel --script long.thunk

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

# The log and a replay written while open and renamed into place; the Windows recording plays back on every build.
printf 'frames 60\ntap\nframes 60\n' > "$work/play.thunk"
printf 'dump\n' > "$work/dump.thunk"
(cd "$work" && wine "$exe" --headless --seed 1 --scene Tamsel --script play.thunk --log 'data\game.log' --record 'data\win.replay' 2> play.err >/dev/null) || true
if [ -s "$work/play.err" ] || [ ! -s "$work/data/game.log" ] || [ ! -s "$work/data/win.replay" ]; then
    echo "log and replay: not written"
    cat "$work/play.err"
    status=1
else
    # Compared with the scripts' runs below.
    play win-replay --headless --replay data/win.replay --script dump.thunk
    echo "log and replay: written by the Windows build; its replay played back on every build"
fi

python3 - "$work" "${builds[@]}" <<'EOF' || status=1
import os, sys
work, builds = sys.argv[1], sys.argv[2:]
bad = 0
names = sorted(os.listdir(os.path.join(work, 'windows')))
for name in names:
    windows = open(os.path.join(work, 'windows', name), 'rb').read().replace(b'\r\n', b'\n')
    for build in builds[:-1]:
        if open(os.path.join(work, build, name), 'rb').read() != windows:
            print(f'{name}: the Windows build differs from the {build} build')
            bad += 1
runs = len([n for n in names if n.endswith('.rc')])
print(f'{runs} runs: ' + ('the same bytes on every build' if not bad else f'{bad} files differ'))
sys.exit(1 if bad else 0)
EOF

# The window: the first frame at the size of the figures in the README, on one Xvfb screen per build.
shoot() { # OUT ARGS...
    local out="$1"
    shift
    (cd "$work" && timeout 300 xvfb-run -a -s "-screen 0 1280x1024x24" "$@" --frames 1 --window 540x960 --screenshot "$out" > /dev/null 2>> shot.err) || true
}
shoot linux.png dotnet "$dll" --data-dir linux-data
shoot windows.png wine "$exe" --data-dir windows-data
if [ ! -s "$work/windows.png" ]; then
    echo "window: the Windows build saved no first frame"
    cat "$work/shot.err"
    status=1
else
    pixels="$(compare -metric AE "$work/linux.png" "$work/windows.png" /dev/null 2>&1 || true)"
    if [ "$pixels" = 0 ]; then
        echo "window: the Windows build's first frame ($(identify -format '%wx%h' "$work/windows.png")) is the Linux build's, pixel for pixel"
    else
        echo "window: the first frames differ ($pixels pixels)"
        status=1
    fi
    if [ -n "$keep" ]; then
        cp "$work/windows.png" "$keep"
    fi
fi
exit "$status"
