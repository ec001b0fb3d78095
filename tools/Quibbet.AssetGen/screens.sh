#!/usr/bin/env bash
# Takes the screenshots in docs/art/screens: the game in a 540 x 960 window (under a virtual X display
# when there is none), driven by short scripts. Run from anywhere: tools/Quibbet.AssetGen/screens.sh
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)"
out="$root/docs/art/screens"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
mkdir -p "$out"
dotnet build "$root/src/Quibbet/Quibbet.csproj" -c Release -o "$work/bin" >/dev/null

game() {
    local cmd=("$work/bin/quibbet" --window 540x960 --data-dir "$work/data-$RANDOM" "$@")
    if [ -n "${DISPLAY:-}" ]; then "${cmd[@]}"; else xvfb-run -a -s "-screen 0 1280x1024x24" "${cmd[@]}"; fi
}

printf 'at 0.5 screenshot %s\nat 1 tap\nat 9 screenshot %s\nat 9.5 press Escape\nat 10.5 screenshot %s\nat 11 quit\n' \
    "$out/run_tutorial.png" "$out/run_normal.png" "$out/pause.png" > "$work/normal.txt"
game --script "$work/normal.txt" --scene GameScene --mode normal --autoplay

for mode in hell fantasy; do
    printf 'at 1 tap\nat 9 screenshot %s\nat 9.2 quit\n' "$out/run_$mode.png" > "$work/$mode.txt"
    game --script "$work/$mode.txt" --scene GameScene --mode "$mode" --autoplay --character 2 --installed mother
done
# The result in each mode and language: a new record (the pilot scores, then lets go), then a plain
# game over after a restart.
for lang in en ko; do
    for mode in normal hell fantasy; do
        printf 'at 1 tap\nat 1.2 autoplay on\nat 9 autoplay off\nat 14 screenshot %s\nat 14.5 click BtnClose\nat 15.5 tap\nat 19 screenshot %s\nat 19.5 quit\n' \
            "$out/result_${mode}_${lang}_new.png" "$out/result_${mode}_${lang}_over.png" > "$work/result.txt"
        character=0; [ "$mode" = normal ] || character=3
        game --script "$work/result.txt" --scene GameScene --mode "$mode" --lang "$lang" --character "$character" --installed grandfa
    done
done
# After a run: the title's hint for its replay, the replay playing, and the options' controls row waiting for a key.
printf 'at 1 autoplay on\nat 9 autoplay off\nat 14 click BtnHome\nat 15.5 choose 0\nat 16.5 screenshot %s\nat 17 press R\nat 21 screenshot %s\nat 21.5 press Escape\nat 23 click BtnOption\nat 24.5 click BtnControlTap\nat 25 screenshot %s\nat 25.5 quit\n' \
    "$out/title_replay_hint.png" "$out/replay.png" "$out/option_controls.png" > "$work/replay.txt"
game --script "$work/replay.txt" --scene GameScene --mode normal

# The run in other window shapes: wide (a 16:9 monitor), tall and narrow, and space fantasy turned wide.
shape() {
    local size="$1" file="$2" at="$3" quit="$4"; shift 4
    printf 'at %s screenshot %s\nat %s quit\n' "$at" "$out/$file" "$quit" > "$work/$file.txt"
    local cmd=("$work/bin/quibbet" --window "$size" --data-dir "$work/data-$RANDOM" --script "$work/$file.txt" --scene GameScene --autoplay "$@")
    if [ -n "${DISPLAY:-}" ]; then "${cmd[@]}"; else xvfb-run -a -s "-screen 0 1920x1080x24" "${cmd[@]}"; fi
}
shape 1280x720 run_wide.png 9 9.2 --mode normal
shape 360x960 run_tall.png 9 9.2 --mode hell
shape 1280x720 run_fantasy_turned.png 36.5 36.7 --mode fantasy --character 1 --installed father
# The dialogs a run cannot open yet, the device's boxes and the ads, in English and Korean.
dotnet build "$root/tools/Quibbet.Screens/Quibbet.Screens.csproj" -c Release -o "$work/screens" >/dev/null
for lang in en ko; do
    if [ -n "${DISPLAY:-}" ]; then "$work/screens/Quibbet.Screens" "$out" "$lang"
    else xvfb-run -a -s "-screen 0 1280x1024x24" "$work/screens/Quibbet.Screens" "$out" "$lang"; fi
done
echo "screenshots in $out"
