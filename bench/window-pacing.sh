#!/usr/bin/env bash
# The window's frame pacing over a long session: starts as a player does (the intro, then the title),
# lets the autopilot play for --seconds (default 300) in a 540x960 window under a window manager,
# then prints the log's first-frame, pacing and long-frame lines and the --stats line.
# Usage: bench/window-pacing.sh [BUILD_DIR] [-- extra game options]; needs a DISPLAY.
# SECONDS_PLAYED=N plays N seconds instead. Run it on a quiet machine: other work shows as long frames.
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
source bench/common.sh
bench_bin "${1:-}"
shift || true; [ "${1:-}" = "--" ] && shift
: "${DISPLAY:?needs a DISPLAY (e.g. Xvfb :57 -screen 0 1920x1080x24 &, then DISPLAY=:57)}"
SECONDS_PLAYED=${SECONDS_PLAYED:-300}
dir=$(mktemp -d)
bench_window_manager
cleanup() { [ -n "$WM_PID" ] && kill "$WM_PID" 2>/dev/null; rm -rf "$dir"; }
trap cleanup EXIT
printf 'at %s quit\n' "$SECONDS_PLAYED" > "$dir/script.txt"
echo "load before: $(cut -d' ' -f1-3 /proc/loadavg)"
"$BIN/quibbet" --window 540x960 --autoplay --stats --data-dir "$dir/data" --script "$dir/script.txt" --log "$dir/log.txt" "$@" > "$dir/out.txt" 2>&1 || true
echo "load after:  $(cut -d' ' -f1-3 /proc/loadavg)"
grep -E "first frame|frame pacing|long frame|main-thread read" "$dir/log.txt" || true
grep -E "^stats " "$dir/out.txt" || true
