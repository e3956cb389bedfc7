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
: >"$scratch/bare.mib"
: >"$scratch/game.mib"
for i in $(seq "$rounds"); do
    peak_mib "$bare" run 20 >>"$scratch/bare.mib"
    rm -rf "$scratch/data"
    peak_mib "$game" --window 540x960 --data-dir "$scratch/data" --script "$script" >>"$scratch/game.mib"
done
bare_mib=$(median <"$scratch/bare.mib")
game_mib=$(median <"$scratch/game.mib")
echo "peak memory, 20 s window run at 540x960, median of $rounds: native bare window $bare_mib MiB ($(sort -n "$scratch/bare.mib" | sed -n '1p;$p' | paste -sd-)), published game $game_mib MiB ($(sort -n "$scratch/game.mib" | sed -n '1p;$p' | paste -sd-)) (+$((game_mib - bare_mib)) MiB)"

# Where the resident memory goes, 15 s into one run of each: the mappings of /proc/PID/smaps in groups. The managed
# heap is the anonymous memory inside the runtime's reservation (the largest inaccessible anonymous mapping, many GB).
resident() { # resident() PATTERN: KiB by group for the newest process whose command line matches
    local pid
    pid=$(pgrep -n -f "$1")
    perl -e '
        my (@maps, $reserved, $low, $high, %kib);
        while (<>) {
            if (/^([0-9a-f]+)-([0-9a-f]+) (\S+) \S+ \S+ \S+\s*(.*)$/) { push @maps, { from => hex $1, to => hex $2, perm => $3, name => $4, rss => 0 } }
            elsif (/^Rss:\s+(\d+)/) { $maps[-1]{rss} = $1 }
        }
        for (@maps) {
            my $size = $_->{to} - $_->{from};
            if ($_->{perm} eq "---p" && $_->{name} eq "" && $size > 8 * 2**30 && $size > ($reserved // 0)) {
                ($reserved, $low, $high) = ($size, $_->{from} - 2**30, $_->{to});
            }
        }
        for (@maps) {
            my ($name, $file) = ($_->{name}, $_->{name} =~ s{.*/}{}r);
            my $group = $name eq "" && $reserved && $_->{from} >= $low && $_->{from} < $high ? "managed heap"
                : $name eq "[heap]" ? "C heap (main malloc arena)"
                : $name eq "" || $name =~ /^\[(stack|anon)/ ? "other anonymous (thread arenas and stacks, GL buffers)"
                : $name =~ /SYSV/ ? "X shared image"
                : $file =~ /^(libLLVM|swrast_dri|libgallium|libGLX|libGL|libglapi|libdrm)/ ? "Mesa and LLVM code"
                : $file eq "libraylib.so" ? "raylib"
                : $file =~ /^(Thunk|bare_window)$/ ? "the program itself"
                : "other libraries and files";
            $kib{$group} += $_->{rss};
        }
        printf "%s\t%d\n", $_, $kib{$_} for sort keys %kib;
    ' "/proc/$pid/smaps"
}
"$bare" run 20 >/dev/null 2>&1 &
running=$!
sleep 15
resident "^$bare run" | sort >"$scratch/bare.groups"
wait $running
rm -rf "$scratch/data"
"$game" --window 540x960 --data-dir "$scratch/data" --script "$script" >/dev/null 2>&1 &
running=$!
sleep 15
resident "^$game --window" | sort >"$scratch/game.groups"
wait $running
echo "resident memory 15 s in, MiB: group, bare window, game, difference"
join -t "$(printf '\t')" -a 1 -a 2 -e 0 -o 0,1.2,2.2 "$scratch/bare.groups" "$scratch/game.groups" |
    awk -F '\t' '{ printf "  %-56s %6.1f %6.1f %+6.1f\n", $1, $2 / 1024, $3 / 1024, ($3 - $2) / 1024 }'
