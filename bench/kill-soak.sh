#!/bin/sh
# kill-soak.sh [RUNS] [FULL_MINUTES]: what a killed game and a full disk leave behind, in a window on a virtual display.
#
# 1. RUNS window runs (12 unless given) of the play scene, a throw tapped every 0.3 s, each SIGKILLed at a random
#    moment 5-60 s after its session replay was made (just before the first frame). The replay left behind is played
#    back headless; per run it prints when the kill came, the whole frames the replay kept, the frames the playback
#    reached and the seconds of play those frames cover (the sum of their recorded frame times). A run fails when the
#    playback exits non-zero, stops short of the frames kept, or covers less than all but the last second before the kill.
# 2. A window run of FULL_MINUTES (5 unless given; 0 skips it) of taps (a throw and the buttons of a tutorial card and a lost level, each second) on a data folder that is a full 64 KiB file system
#    (needs root to mount it): it must exit 0, say on standard error which writes failed, show the notice strip (window
#    screenshots at 2 s, 10 s, each minute and near the end are kept in the folder this prints) and leave preferences.json byte for
#    byte as it was.
# THUNK_EXE names the game to run (a published build); otherwise the Release build is made and run. KILL_SEED seeds
# the kill moments (default: the clock, printed so a run can be repeated).
set -eu
cd "$(dirname "$0")/.."
runs=${1:-12}
full_minutes=${2:-5}
seed=${KILL_SEED:-$(date +%s)}
if [ -n "${THUNK_EXE:-}" ]; then
  game=$(realpath "$THUNK_EXE")
else
  dotnet build src/Thunk -c Release -v quiet -nologo >/dev/null
  game=$(realpath src/Thunk/bin/Release/net10.0/Thunk)
fi
out=$(mktemp -d -t thunk-kill-soak-XXXXXX)
echo "game $game; kill seed $seed; files in $out"
failures=0

# The kill moments, 5,000 to 60,000 ms, from the seed (awk's generator, so a seed gives the same moments again).
awk -v seed="$seed" -v n="$runs" 'BEGIN { srand(seed); for (i = 0; i < n; i++) print 5000 + int(rand() * 55001) }' >"$out/moments"

printf '%-4s %9s %9s %12s %13s %11s %9s\n' run "kill(s)" "kept(s)" "whole lines" "frames played" "lost(s)" result
run=0
while read -r after; do
  run=$((run + 1))
  data="$out/kill$run"
  # The same shell as the window test: the clock starts when the replay file is made, just before the first frame.
  xvfb-run -a -s "-screen 0 1024x1024x24" sh -c '
    game=$1 data=$2 after=$3
    now() { echo $(( $(date +%s%N) / 1000000 )); }
    "$game" --scene Tamsel --data-dir "$data" --window 540x960 2>"$data.err" &
    pid=$!
    i=0
    while [ ! -e "$data/last-session.replay" ]; do
      i=$((i + 1)); [ $i -lt 6000 ] || { echo "no session replay was made" >&2; kill $pid; exit 3; }
      sleep 0.005
    done
    start=$(now)
    window=$(timeout 30 xdotool search --sync --onlyvisible --name Thunk | head -n 1)
    [ -n "$window" ] || { echo "the game window did not appear" >&2; kill $pid; exit 3; }
    while [ $(( $(now) - start )) -lt $((after - 400)) ]; do
      xdotool mousemove --window "$window" 270 620 mousedown 1 sleep 0.1 mouseup 1 sleep 0.2
    done
    left=$(( after - ($(now) - start) ))
    [ $left -le 0 ] || sleep $(printf "%d.%03d" $((left / 1000)) $((left % 1000)))
    killed=$(now)
    kill -KILL $pid
    wait $pid || true
    echo $((killed - start))
  ' sh "$game" "$data" "$after" >"$data.kill" 2>"$data.shell-err" || { echo "run $run: the window run failed to start"; failures=$((failures + 1)); continue; }
  killed_ms=$(cat "$data.kill")
  replay="$data/last-session.replay"
  whole=$(wc -l <"$replay")
  # Whole lines only (a line cut by the kill has no newline); the header is the first.
  kept=$(head -n "$whole" "$replay" | awk 'NR > 1 { if ($1 != "=") d = $1; s += d } END { printf "%.3f", s }')
  printf 'dump\n' >"$out/dump.thunk"
  if "$game" --headless --replay "$replay" --script "$out/dump.thunk" >"$data.dump" 2>"$data.replay-err"; then
    played=$(grep -o '"frame":[0-9]*' "$data.dump" | head -n 1 | cut -d: -f2)
  else
    played="exit $?"
  fi
  verdict=$(awk -v k="$killed_ms" -v c="$kept" -v w="$((whole - 1))" -v p="$played" \
    'BEGIN { lost = k / 1000 - c; ok = (p == w && lost <= 1.0 && lost >= -0.25); printf "%.3f %s", lost, ok ? "ok" : "FAIL" }')
  lost=${verdict% *}
  result=${verdict#* }
  [ "$result" = ok ] || failures=$((failures + 1))
  printf '%-4s %9.3f %9s %12s %13s %11s %9s\n' "$run" "$(awk -v k="$killed_ms" 'BEGIN { print k / 1000 }')" "$kept" "$((whole - 1))" "$played" "$lost" "$result"
done <"$out/moments"

if [ "$full_minutes" -gt 0 ]; then
  full="$out/full"
  mkdir -p "$full"
  if mount -t tmpfs -o size=64k tmpfs "$full" 2>/dev/null; then
    mkdir "$full/data"
    printf '{\n  "AudioMode": 1,\n  "CharacterSelected": 0\n}\n' >"$full/data/preferences.json"
    cp "$full/data/preferences.json" "$out/preferences.before"
    dd if=/dev/zero of="$full/filler" bs=4k 2>/dev/null || true
    seconds=$((full_minutes * 60))
    {
      printf 'seconds 2\nscreenshot %s/full-2s.png\nseconds 8\nscreenshot %s/full-10s.png\n' "$out" "$out"
      elapsed=10 minute=1
      while [ $((minute * 60)) -lt $((seconds - 5)) ]; do
        printf 'seconds %d\nscreenshot %s/full-%dm.png\n' $((minute * 60 - elapsed)) "$out" $minute
        elapsed=$((minute * 60)) minute=$((minute + 1))
      done
      printf 'seconds %d\nscreenshot %s/full-end.png\nseconds 5\n' $((seconds - 5 - elapsed)) "$out"
    } >"$out/full.thunk"
    began=$(date +%s)
    status=0
    xvfb-run -a -s "-screen 0 1024x1024x24" sh -c '
      game=$1 data=$2 script=$3
      "$game" --scene Tamsel --data-dir "$data" --script "$script" --window 540x960 &
      pid=$!
      window=$(timeout 30 xdotool search --sync --onlyvisible --name Thunk | head -n 1)
      [ -n "$window" ] || { echo "the game window did not appear" >&2; kill $pid; exit 3; }
      # A throw, then taps where the buttons of a tutorial card and of a lost level sit.
      while kill -0 $pid 2>/dev/null; do
        xdotool mousemove --window "$window" 270 620 mousedown 1 sleep 0.1 mouseup 1 sleep 0.3 \
          mousemove --window "$window" 270 800 mousedown 1 sleep 0.1 mouseup 1 sleep 0.3 \
          mousemove --window "$window" 270 310 mousedown 1 sleep 0.1 mouseup 1 sleep 0.3 2>/dev/null || true
      done
      wait $pid
    ' sh "$game" "$full/data" "$out/full.thunk" >"$out/full.out" 2>"$out/full.err" || status=$?
    ended=$(date +%s)
    if cmp -s "$out/preferences.before" "$full/data/preferences.json"; then same=yes; else same=no; fi
    echo
    echo "full data folder: ran $((ended - began)) s, exit $status, preferences.json unchanged: $same; standard error:"
    sed 's/^/  /' "$out/full.err"
    echo "  screenshots: $(ls "$out"/full-*.png | tr '\n' ' ')"
    umount "$full"
    [ "$status" -eq 0 ] && [ "$same" = yes ] || failures=$((failures + 1))
  else
    echo "full data folder: skipped (mounting a 64 KiB file system needs root)"
  fi
fi

echo
echo "kill soak: $runs kills, seed $seed; $failures failed"
[ "$failures" -eq 0 ]
