#!/usr/bin/env bash
# What a death costs the main thread: a headless run in which the pilot lets go, the shark dies, the
# result (and every third death the interstitial) shows and is closed, and the next run starts, again
# and again. Prints the bytes allocated on the main thread per death-and-restart cycle (the frames
# after the first 300, so the first run's set-up is not counted), the gen-0 collections over the
# run, and the same figures for the same length of play without deaths, for comparison.
# Usage: bench/death-cycle.sh [BUILD_DIR] [DEATHS] (default: this tree built in Release, 100 deaths).
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
source bench/common.sh
bench_bin "${1:-}"
deaths=${2:-100}
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# A cycle of 9 s: the pilot lets go (the shark falls and dies), takes over again 3 s later (it
# closes the interstitial and the result after its look at each and starts a run) and flies on.
cycle=9
{
  for ((i = 0; i < deaths; i++)); do
    t=$((10 + i * cycle))
    echo "at $t autoplay off"
    echo "at $((t + 3)) autoplay on"
  done
  echo "at $((10 + deaths * cycle + 4)) quit"
} > "$work/deaths.txt"
echo "at $((10 + deaths * cycle + 4)) quit" > "$work/play.txt"

run() { # name script -> "stats ..." line; the runs of the data folder in $work/$name.runs
  "$BIN/quibbet" --headless --scene GameScene --autoplay --stats --seed 7 --data-dir "$work/$1" --script "$2" | grep '^stats'
  # One line a run (a first line of bests, when there is one, has no score).
  grep -c '"score"' "$work/$1/runs.jsonl" > "$work/$1.runs" 2>/dev/null || echo 0 > "$work/$1.runs"
}
field() { sed -n "s/.* $1=\([0-9.]*\).*/\1/p" <<<"$2"; }

with=$(run deaths "$work/deaths.txt")
without=$(run play "$work/play.txt")
died=$(( $(cat "$work/deaths.runs") ))
total=$(field alloc_bytes_total "$with")
echo "with deaths:    ${with#stats } deaths=$died"
echo "without deaths: ${without#stats }"
awk -v t="$total" -v d="$died" -v g="$(field gen0 "$with")" 'BEGIN{
  if (d == 0) { print "no death was counted"; exit 1 }
  printf "per death-and-restart cycle: %.0f bytes on the main thread; gen0 collections over %d deaths: %d\n", t / d, d, g }'
