#!/usr/bin/env bash
# Frame time of the busy test scene in a real window (under Xvfb when there is no display):
# our CPU time per frame (engine update + building the draw calls, SDL's geometry calls included)
# apart from SDL's present (the renderer's rasterising and the swap). Usage: busy-frame-time.sh [SPRITES]
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
out="$(mktemp -d)"
trap 'rm -rf "$out"' EXIT
dotnet build "$here/Quibbet.Window.TestHost.csproj" -c Release -o "$out/bin" >/dev/null
run=("$out/bin/quibbet-window-testhost" --scene busy --busy-sprites "${1:-1000}" --frames 960 --no-vsync --stats "$out/stats.txt")
export SDL_AUDIO_DRIVER=dummy
if [ -n "${DISPLAY:-}" ]; then "${run[@]}" >/dev/null 2>&1; else xvfb-run -a -s "-screen 0 1280x1024x24" "${run[@]}" >/dev/null 2>&1; fi
cat "$out/stats.txt"
