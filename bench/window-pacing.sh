#!/usr/bin/env bash
# The window's frame pacing over a long session: starts as a player does (the intro, then the title),
# lets the autopilot play for --seconds (default 300) in a 540x960 window under a window manager,
# then prints the log's first-frame, pacing and long-frame lines and the --stats line.
# Usage: bench/window-pacing.sh [BUILD_DIR] [-- extra game options]; needs a DISPLAY.
# SECONDS_PLAYED=N plays N seconds instead. Run it on a quiet machine: other work shows as long frames.
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
BIN=${1:-}
if [ -z "$BIN" ] || [ "$BIN" = "--" ]; then
  dotnet build -c Release src/Quibbet -v q -nologo >/dev/null
  BIN=src/Quibbet/bin/Release/net10.0
fi
shift || true; [ "${1:-}" = "--" ] && shift
: "${DISPLAY:?needs a DISPLAY (e.g. Xvfb :57 -screen 0 1920x1080x24 &, then DISPLAY=:57)}"
SECONDS_PLAYED=${SECONDS_PLAYED:-300}
dir=$(mktemp -d)
wm=
cleanup() { [ -n "$wm" ] && kill "$wm" 2>/dev/null; rm -rf "$dir"; }
trap cleanup EXIT
# A desktop has a window manager: start openbox when the display has none.
if ! xprop -root _NET_SUPPORTING_WM_CHECK 2>/dev/null | grep -q 'window id'; then
  command -v openbox >/dev/null || { echo "openbox is not installed" >&2; exit 1; }
  openbox --sm-disable >/dev/null 2>&1 & wm=$!
  for _ in $(seq 50); do xprop -root _NET_SUPPORTING_WM_CHECK 2>/dev/null | grep -q 'window id' && break; sleep 0.1; done
fi
printf 'at %s quit\n' "$SECONDS_PLAYED" > "$dir/script.txt"
echo "load before: $(cut -d' ' -f1-3 /proc/loadavg)"
"$BIN/quibbet" --window 540x960 --autoplay --stats --data-dir "$dir/data" --script "$dir/script.txt" --log "$dir/log.txt" "$@" > "$dir/out.txt" 2>&1 || true
echo "load after:  $(cut -d' ' -f1-3 /proc/loadavg)"
grep -E "first frame|frame pacing|long frame|main-thread read" "$dir/log.txt" || true
grep -E "^stats " "$dir/out.txt" || true
