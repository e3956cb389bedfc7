#!/bin/sh
# memory-soak.sh [MINUTES] [PROGRAM]: a window run of the play scene for MINUTES (30 unless given), a tap every
# second, the level changed every 10 s (the next of every seventh level, so every look comes round) and the main menu
# shown once a minute; the game's resident memory (VmRSS) is read every 15 s. PROGRAM is the game to run: the
# published program (DIR/Thunk from `dotnet publish src/Thunk -c Release -r linux-x64 -o DIR`) or, unless given, the
# Release developer build, built first. Prints each sample, the peak up to minute 5, the peak over the whole run and
# their difference, and fails when the difference is more than 5 MiB.
# Needs an X display: the run goes through xvfb-run when DISPLAY is unset.
set -e
# PROGRAM is taken relative to where the script was started from.
[ -n "$2" ] && game=$(cd "$(dirname "$2")" && pwd)/$(basename "$2")
cd "$(dirname "$0")/.."
minutes=${1:-30}
if [ -z "$2" ]; then
  dotnet build src/Thunk -c Release -v quiet -nologo >/dev/null
  game=$(pwd)/src/Thunk/bin/Release/net10.0/Thunk
fi
scratch=$(mktemp -d)
script="$scratch/soak.txt"
seconds=$((minutes * 60))
{
  echo "frames 60"
  s=0
  while [ $s -lt $seconds ]; do
    if [ $((s % 60)) -eq 29 ]; then
      echo "load MainScene"
    elif [ $((s % 10)) -eq 9 ]; then
      echo "pref set CharacterSelected $(((s / 10) * 7 % 144))"
      echo "load Tamsel"
    fi
    printf 'tap\nseconds 1\n'
    s=$((s + 1))
  done
} >"$script"

# xvfb-run -a picks a free display, so soaks can run side by side; the game is found by its own scratch folder.
if [ -z "$DISPLAY" ]; then
  xvfb-run -a "$game" --data-dir "$scratch" --scene Tamsel --script "$script" >"$scratch/out" 2>"$scratch/err" &
else
  "$game" --data-dir "$scratch" --scene Tamsel --script "$script" >"$scratch/out" 2>"$scratch/err" &
fi
runner=$!
sleep 2
pid=$(pgrep -n -f "^$game --data-dir $scratch ")
begin=$(date +%s)
samples="$scratch/rss"
while kill -0 $pid 2>/dev/null; do
  kib=$(awk '/^VmRSS/ { print $2 }' /proc/$pid/status 2>/dev/null || true)
  [ -n "$kib" ] && echo "$(($(date +%s) - begin)) $kib" | tee -a "$samples" | awk '{ printf "%4d s  %7.1f MiB\n", $1, $2 / 1024 }'
  sleep 15
done
wait $runner || status=$?
[ -n "${status:-}" ] && { echo "the game exited with $status:"; cat "$scratch/err"; rm -rf "$scratch"; exit 1; }
awk -v minutes="$minutes" '
  $1 <= 300 { if ($2 > early) early = $2 }
  { if ($2 > peak) peak = $2 }
  END {
    printf "peak at minute 5: %.1f MiB; peak at minute %d: %.1f MiB (%+.1f MiB)\n", early / 1024, minutes, peak / 1024, (peak - early) / 1024
    exit (peak - early > 5 * 1024) ? 1 : 0
  }' "$samples" || status=$?
rm -rf "$scratch"
exit ${status:-0}
