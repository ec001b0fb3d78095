#!/usr/bin/env bash
# The window's resident memory and start: plays --seconds (default 10) in a 540x960 window with the
# autopilot, then prints VmRSS, the largest mappings by resident size (the C heap, anonymous memory:
# the GC heap and malloc arenas, libraries) and the log's first-frame and texture lines; then the
# same for an empty window of the same renderer (the window test host's near-empty scene) and what
# the game adds over it.
# Usage: bench/window-memory.sh [BUILD_DIR] [-- extra game options]; needs a DISPLAY.
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
source bench/common.sh
bench_bin "${1:-}"
shift || true; [ "${1:-}" = "--" ] && shift
SECONDS_PLAYED=${SECONDS_PLAYED:-10}
dir=$(mktemp -d)
trap 'rm -rf "$dir"' EXIT
printf 'at %s quit\n' $((SECONDS_PLAYED + 2)) > "$dir/script.txt"
"$BIN/quibbet" --window 540x960 --skip-intro --autoplay --data-dir "$dir/data" --script "$dir/script.txt" --log "$dir/log.txt" "$@" >/dev/null 2>&1 &
pid=$!
sleep "$SECONDS_PLAYED"
cp "/proc/$pid/status" "$dir/status"
grep VmRSS "$dir/status"
awk '/^[0-9a-f]+-[0-9a-f]+ /{n=split($0,f," "); name=(n>5)?f[6]:"[anon]"; sub(".*/","",name)} /^Rss:/{rss[name]+=$2}
     END{for(k in rss) printf "%8d kB %s\n", rss[k], k}' "/proc/$pid/smaps" | sort -rn | head -8
wait "$pid" || true
grep -E "first frame|textures:|frame pacing" "$dir/log.txt" || true
game_rss=$(awk '/VmRSS/{print $2}' "$dir/status")

# The empty window: our engine and SDL with next to nothing drawn, on the renderer the game was given.
renderer=()
prev=""; for a in "$@"; do [ "$prev" = "--renderer" ] && renderer=(--renderer "$a"); prev=$a; done
dotnet build -c Release tests/Quibbet.Window.TestHost -v q -nologo -o "$dir/host" >/dev/null
( sleep $((SECONDS_PLAYED + 1)); echo quit ) | "$dir/host/quibbet-window-testhost" --scene input --window 540x960 "${renderer[@]}" >"$dir/host.out" 2>&1 &
host=$!
sleep "$SECONDS_PLAYED"
empty_rss=$(awk '/VmRSS/{print $2}' "/proc/$host/status" 2>/dev/null || echo 0)
wait "$host" || true
awk -v g="$game_rss" -v e="$empty_rss" 'BEGIN{printf "empty window of the same renderer: %d kB; the game adds %d kB (%.1f MB)\n", e, g - e, (g - e) / 1024}'
