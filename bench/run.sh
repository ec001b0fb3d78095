#!/usr/bin/env bash
# Every figure of the performance table in one run, on this machine:
#  - the headless frame of each mode over 100,000 frames, as shipped (the runtime's first, quick code
#    included) and with optimised code from the first frame (the steady frame), and its split by phase;
#  - the engine's parts (contacts, tweens, the transform job inline and in parallel);
#  - with a display (an Xvfb of its own when there is none): the time to the first frame of the intro
#    and of the title, and the window's CPU and resident memory over ten seconds of play;
#  - with --pacing, five minutes of windowed play (bench/window-pacing.sh);
#  - with --bdn, the BenchmarkDotNet suite (minutes).
# --build DIR measures the game built in DIR (another version, to compare) instead of building this one.
# Figures move with the machine's load: compare builds in one run, interleaved.
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
pacing=0 bdn=0 BIN=
while [ $# -gt 0 ]; do
  case "$1" in
    --pacing) pacing=1 ;;
    --bdn) bdn=1 ;;
    --build) BIN=${2:?--build needs a folder}; shift ;;
    *) echo "usage: bench/run.sh [--pacing] [--bdn] [--build DIR]" >&2; exit 2 ;;
  esac
  shift
done
source bench/common.sh
bench_bin "$BIN"
dotnet build -c Release bench/Quibbet.Bench -v q -nologo >/dev/null
work=$(mktemp -d)
pids=()
cleanup() { for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done; rm -rf "$work"; }
trap cleanup EXIT
echo "load: $(cut -d' ' -f1-3 /proc/loadavg), $(nproc) cores"

echo "== headless frame, 100,000 frames (mean, p99 and allocation over the frames after the first 300)"
for mode in normal hell fantasy; do
  shipped=$("$BIN/quibbet" --headless --autoplay --frames 100000 --stats --scene GameScene --mode "$mode" --data-dir "$work/h-$mode" | grep '^stats')
  steady=$(DOTNET_TieredCompilation=0 "$BIN/quibbet" --headless --autoplay --frames 100000 --stats --scene GameScene --mode "$mode" --data-dir "$work/s-$mode" | grep '^stats')
  phases=$(DOTNET_TieredCompilation=0 "$BIN/quibbet" --headless --autoplay --frames 100000 --phases --scene GameScene --mode "$mode" --data-dir "$work/p-$mode" 2>/dev/null | grep '^phases' || echo "phases frames=0 (not in this version)")
  echo "$mode as shipped: ${shipped#stats }"
  echo "$mode steady:     ${steady#stats }"
  echo "$mode by phase:   $(sed 's/^phases frames=[0-9]* //' <<<"$phases") (the clock read between parts adds its own)"
done

echo "== a death and restart, 100 deaths headless (bench/death-cycle.sh)"
bench/death-cycle.sh "$BIN" | tail -n 1

echo "== engine parts"
dotnet run -c Release --no-build --project bench/Quibbet.Bench -- frames --frames 30000 --warmup 20000 | sed -n '/^contact step/,$p'

if [ -z "${DISPLAY:-}" ]; then
  command -v Xvfb >/dev/null || { echo "== window: skipped (no DISPLAY and no Xvfb)"; exit 0; }
  # Xvfb picks a free display number itself and writes it to the file.
  Xvfb -displayfd 3 -screen 0 1920x1080x24 -nolisten tcp 3>"$work/display" 2>/dev/null & pids+=($!)
  for _ in $(seq 100); do [ -s "$work/display" ] && break; sleep 0.1; done
  [ -s "$work/display" ] || { echo "== window: skipped (Xvfb did not start)"; exit 0; }
  export DISPLAY=":$(head -n 1 "$work/display")"
fi
bench_window_manager
[ -n "$WM_PID" ] && pids+=("$WM_PID")
export SDL_AUDIODRIVER=${SDL_AUDIODRIVER:-dummy}

median() { sort -n | awk '{v[NR]=$1} END{print (NR ? v[int((NR+1)/2)] : "?")}'; }
first_frame() { # options... -> ms to the first presented frame, median of five starts
  for i in 1 2 3 4 5; do
    "$BIN/quibbet" "$@" --frames 20 --data-dir "$work/start-$i-$RANDOM" --log "$work/start.log" >/dev/null 2>&1 || true
    grep -o 'first frame presented [0-9]*' "$work/start.log" | grep -o '[0-9]*$' || true
  done | median
}
echo "== start (median of five, ms from the process start to the first frame)"
echo "intro: $(first_frame)   title (--skip-intro): $(first_frame --skip-intro)"

echo "== window, 540x960, ten seconds of play"
printf 'at 13 quit\n' > "$work/quit.txt"
"$BIN/quibbet" --window 540x960 --skip-intro --autoplay --stats --data-dir "$work/w" --script "$work/quit.txt" --log "$work/w.log" > "$work/w.out" 2>&1 &
game=$!; pids+=($game)
ticks=$(getconf CLK_TCK)
sleep 3; t0=$(awk '{print $14+$15}' "/proc/$game/stat")
sleep 10; t1=$(awk '{print $14+$15}' "/proc/$game/stat")
rss=$(awk '/VmRSS/{print $2}' "/proc/$game/status")
wait "$game" || true
awk -v a="$t0" -v b="$t1" -v hz="$ticks" -v r="$rss" 'BEGIN{printf "CPU %.1f %% of one core, resident %d MB\n", (b-a)/hz/10*100, r/1024}'
grep -E "frame pacing|main thread|textures:|overdraw" "$work/w.log" || true
grep '^stats' "$work/w.out" || true

echo "== window memory (bench/window-memory.sh)"
bench/window-memory.sh "$BIN" | grep -E "VmRSS|empty window|first frame" || true

if [ "$pacing" = 1 ]; then echo "== five minutes of play"; bench/window-pacing.sh "$BIN"; fi
if [ "$bdn" = 1 ]; then echo "== BenchmarkDotNet"; dotnet run -c Release --no-build --project bench/Quibbet.Bench; fi
