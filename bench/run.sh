#!/usr/bin/env bash
# Every figure of the performance table in one run, on this machine:
#  - the headless frame of each mode over 100,000 frames, as shipped (the runtime's first, quick code
#    included) and with optimised code from the first frame (the steady frame), and its split by phase;
#  - the engine's parts (contacts, tweens, the transform job inline and in parallel);
#  - with a display (an Xvfb of its own when there is none): the time to the first frame of the intro
#    and of the title, and the window's CPU and resident memory over ten seconds of play, at 540x960
#    and at 1920x1080 on the software renderer;
#  - with --pacing, five minutes of windowed play (bench/window-pacing.sh);
#  - with --bdn, the BenchmarkDotNet suite (minutes);
#  - last, the performance table: the headless frame of normal as shipped and steady, the first frame,
#    the window's own work a frame and the present at 1920x1080 on the software renderer; with --aot
#    beside the same figures of the Native AOT build of this tree, and the linux-x64 packages' sizes
#    (the native tarball of scripts/package.sh, and the ReadyToRun build's; about three minutes in all).
# --build DIR measures the game built in DIR (another version, to compare) instead of building this one.
# Figures move with the machine's load: compare builds in one run, interleaved.
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
# A failed step ends the run saying which; figures the table needs are checked where they are read.
trap 'echo "bench: failed at line $LINENO: $BASH_COMMAND" >&2' ERR
fail() { echo "bench: $*" >&2; exit 1; }
pacing=0 bdn=0 aot=0 BIN=
while [ $# -gt 0 ]; do
  case "$1" in
    --pacing) pacing=1 ;;
    --bdn) bdn=1 ;;
    --aot) aot=1 ;;
    --build) BIN=${2:?--build needs a folder}; shift ;;
    *) echo "usage: bench/run.sh [--pacing] [--bdn] [--aot] [--build DIR]" >&2; exit 2 ;;
  esac
  shift
done
# The native build is this tree's: beside another version's JIT build it would compare nothing.
[ "$aot" = 1 ] && [ -n "$BIN" ] && { echo "bench: --aot measures this tree; it does not go with --build" >&2; exit 2; }
source bench/common.sh
bench_bin "$BIN"
dotnet build -c Release bench/Quibbet.Bench -v q -nologo >/dev/null
work=$(mktemp -d)
pids=()
cleanup() { for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done; rm -rf "$work"; }
trap cleanup EXIT
echo "load: $(cut -d' ' -f1-3 /proc/loadavg), $(nproc) cores"

# The table's columns: each build's folder and its figures, by name.
builds=(jit)
declare -A dir=([jit]=$BIN) fig=()
if [ "$aot" = 1 ]; then
  echo "== the Native AOT build (dotnet publish -p:PublishAot=true)"
  QB_ARTIFACTS="$work/build-aot" dotnet publish src/Quibbet -c Release -r linux-x64 -p:PublishAot=true \
    -o "$work/aot" -nologo >"$work/aot.log" 2>&1 || { tail -n 30 "$work/aot.log" >&2; fail "the Native AOT publish failed"; }
  [ -x "$work/aot/quibbet" ] || fail "the Native AOT publish made no $work/aot/quibbet"
  builds+=(aot) dir[aot]=$work/aot
  echo "built in $work/aot"
fi
stat_of() { # NAME STATS-LINE KEY: the key's value, which must be there
  local v
  v=$(grep -o " $3=[0-9.]*" <<<"$2" | cut -d= -f2) || true
  [ -n "$v" ] || fail "$1: no $3 in '$2'"
  echo "$v"
}
headless() { # BUILD DATA-DIR MODE [option...]: the stats line of 100,000 frames
  local line
  line=$("${dir[$1]}/quibbet" --headless --autoplay --frames 100000 --stats --scene GameScene --mode "$3" --data-dir "$2" "${@:4}" | grep '^stats') \
    || fail "$1: the headless run of $3 gave no stats line"
  echo "$line"
}

echo "== headless frame, 100,000 frames (mean, p99 and allocation over the frames after the first 300)"
for mode in normal hell fantasy; do
  shipped=$(headless jit "$work/h-$mode" "$mode")
  steady=$(DOTNET_TieredCompilation=0 headless jit "$work/s-$mode" "$mode")
  phases=$(DOTNET_TieredCompilation=0 "$BIN/quibbet" --headless --autoplay --frames 100000 --phases --scene GameScene --mode "$mode" --data-dir "$work/p-$mode" 2>/dev/null | grep '^phases' || echo "phases frames=0 (not in this version)")
  echo "$mode as shipped: ${shipped#stats }"
  echo "$mode steady:     ${steady#stats }"
  echo "$mode by phase:   $(sed 's/^phases frames=[0-9]* //' <<<"$phases") (the clock read between parts adds its own)"
  if [ "$mode" = normal ]; then
    fig[jit.shipped]=$(stat_of "JIT $mode" "$shipped" mean_us) fig[jit.steady]=$(stat_of "JIT $mode" "$steady" mean_us)
  fi
  if [ "$aot" = 1 ]; then
    # Native code is optimised from the first frame: as shipped is its steady frame.
    native=$(headless aot "$work/a-$mode" "$mode")
    echo "$mode native AOT: ${native#stats }"
    [ "$mode" = normal ] && fig[aot.shipped]=$(stat_of "AOT $mode" "$native" mean_us) && fig[aot.steady]=${fig[aot.shipped]}
  fi
done

echo "== a death and restart, 100 deaths headless (bench/death-cycle.sh)"
bench/death-cycle.sh "$BIN" | tail -n 1

echo "== engine parts"
dotnet run -c Release --no-build --project bench/Quibbet.Bench -- frames --frames 30000 --warmup 20000 | sed -n '/^contact step/,$p'

window=1
if [ -z "${DISPLAY:-}" ]; then
  # Xvfb picks a free display number itself and writes it to the file.
  if command -v Xvfb >/dev/null; then
    Xvfb -displayfd 3 -screen 0 1920x1080x24 -nolisten tcp 3>"$work/display" 2>/dev/null & pids+=($!)
    for _ in $(seq 100); do [ -s "$work/display" ] && break; sleep 0.1; done
  fi
  if [ -s "$work/display" ]; then
    export DISPLAY=":$(head -n 1 "$work/display")"
  else
    window=0
    echo "== window: skipped (no DISPLAY, and no Xvfb or it did not start)"
  fi
fi

median() { sort -n | awk '{v[NR]=$1} END{print (NR ? v[int((NR+1)/2)] : "?")}'; }
first_frame() { # BUILD options... -> ms to the first presented frame, median of five starts
  local i
  for i in 1 2 3 4 5; do
    "${dir[$1]}/quibbet" "${@:2}" --frames 20 --data-dir "$work/start-$i-$RANDOM" --log "$work/start.log" >/dev/null 2>&1 || true
    grep -o 'first frame presented [0-9]*' "$work/start.log" | grep -o '[0-9]*$' || true
  done | median
}
ticks=$(getconf CLK_TCK)
play_window() { # BUILD TAG SIZE [option...]: ten seconds of play, its CPU and memory and the log's figures
  local game t0 t1 rss
  printf 'at 13 quit\n' > "$work/quit.txt"
  "${dir[$1]}/quibbet" --window "$3" --skip-intro --autoplay --stats --data-dir "$work/$2" --script "$work/quit.txt" "${@:4}" \
    --log "$work/$2.log" > "$work/$2.out" 2>&1 &
  game=$!; pids+=($game)
  sleep 3; t0=$(awk '{print $14+$15}' "/proc/$game/stat") || fail "$1: the window at $3 ended within three seconds"
  sleep 10; t1=$(awk '{print $14+$15}' "/proc/$game/stat") || fail "$1: the window at $3 ended within thirteen seconds"
  rss=$(awk '/VmRSS/{print $2}' "/proc/$game/status")
  wait "$game" || { tail -n 20 "$work/$2.out" "$work/$2.log" >&2; fail "$1: the window at $3 ended with an error"; }
  awk -v a="$t0" -v b="$t1" -v hz="$ticks" -v r="$rss" 'BEGIN{printf "CPU %.1f %% of one core, resident %d MB\n", (b-a)/hz/10*100, r/1024}'
  grep -E "window: [0-9]+x|frame pacing|main thread|textures:|overdraw" "$work/$2.log" || true
  grep '^stats' "$work/$2.out" || true
}
split_of() { # BUILD TAG PART: microseconds a frame of the main thread's PART (ours, present) in the window's log
  local v
  v=$(grep -o "main thread a frame over [0-9]* frames: .*" "$work/$2.log" | grep -o "$3 [0-9]* us" | grep -o '[0-9]*') || true
  [ -n "$v" ] || fail "$1: no main thread split in the window's log ($work/$2.log): $(grep 'main thread' "$work/$2.log" || echo none)"
  echo "$v"
}

if [ "$window" = 1 ]; then
  bench_window_manager
  [ -n "$WM_PID" ] && pids+=("$WM_PID")
  export SDL_AUDIODRIVER=${SDL_AUDIODRIVER:-dummy}
  for b in "${builds[@]}"; do
    echo "== start, $b (median of five, ms from the process start to the first frame)"
    intro=$(first_frame "$b") title=$(first_frame "$b" --skip-intro)
    echo "intro: $intro   title (--skip-intro): $title"
    [ "$intro" != "?" ] || fail "$b: no start logged its first frame"
    fig[$b.first]=$intro

    echo "== window, $b, 540x960, ten seconds of play"
    play_window "$b" "w-$b" 540x960
    fig[$b.ours]=$(split_of "$b" "w-$b" ours)

    echo "== window, $b, 1920x1080 on the software renderer, ten seconds of play"
    play_window "$b" "fhd-$b" 1920x1080 --renderer software
    fig[$b.present]=$(split_of "$b" "fhd-$b" present)
  done

  echo "== window memory (bench/window-memory.sh)"
  bench/window-memory.sh "$BIN" | grep -E "VmRSS|empty window|first frame" || true

  if [ "$pacing" = 1 ]; then echo "== five minutes of play"; bench/window-pacing.sh "$BIN"; fi
fi
if [ "$bdn" = 1 ]; then echo "== BenchmarkDotNet"; dotnet run -c Release --no-build --project bench/Quibbet.Bench; fi

if [ "$aot" = 1 ]; then
  # The packages as shipped: the native one made by scripts/package.sh; the ReadyToRun one (what the
  # other systems get) published with the same options, packed the same way, without the desktop files.
  echo "== linux-x64 packages"
  version=0.0.1-bench
  QB_DIST="$work/dist" scripts/package.sh "$version" linux-x64 >"$work/package.log" 2>&1 \
    || { tail -n 30 "$work/package.log" >&2; fail "scripts/package.sh failed"; }
  tarball=$work/dist/quibbet-$version-linux-x64.tar.gz
  [ -f "$tarball" ] || fail "scripts/package.sh made no $tarball"
  fig[aot.package]=$(stat -c %s "$tarball")
  r2r=$work/r2r/quibbet-$version-linux-x64
  QB_ARTIFACTS="$work/build-r2r" dotnet publish src/Quibbet -c Release -r linux-x64 --self-contained \
    -p:Version="$version" -p:SatelliteResourceLanguages=en -p:DebugType=none -p:DebugSymbols=false \
    -p:PublishAot=false -p:PublishReadyToRun=true -o "$r2r" -nologo >"$work/r2r.log" 2>&1 \
    || { tail -n 30 "$work/r2r.log" >&2; fail "the ReadyToRun publish failed"; }
  cp LICENSE packaging/THIRD-PARTY-NOTICES.txt "$r2r/"
  tar -C "$work/r2r" --owner=0 --group=0 --numeric-owner --sort=name -czf "$work/r2r.tar.gz" "$(basename "$r2r")"
  fig[jit.package]=$(stat -c %s "$work/r2r.tar.gz")
  echo "native (scripts/package.sh): $(du -sh "$work/dist/"*linux-x64.tar.gz | cut -f1) tar.gz"
  echo "ReadyToRun: $(du -sh "$r2r" | cut -f1) unpacked, $(du -sh "$work/r2r.tar.gz" | cut -f1) tar.gz"
fi

echo "== the table (normal; window figures of the main thread, means after the first 300 frames)"
declare -A column=([jit]="JIT" [aot]="Native AOT")
row() { # LABEL KEY FORMAT
  local b v line
  line=$(printf '%-44s' "$1")
  for b in "${builds[@]}"; do
    v=${fig[$b.$2]:-}
    if [ -z "$v" ]; then v="-"; elif [ "$3" = mb ]; then v=$(awk -v n="$v" 'BEGIN{printf "%.1f MB", n/1048576}'); else v="$v $3"; fi
    line+=$(printf '%14s' "$v")
  done
  echo "$line"
}
line=$(printf '%-44s' "")
for b in "${builds[@]}"; do line+=$(printf '%14s' "${column[$b]}"); done
echo "$line"
row "headless frame, as shipped (100,000 frames)" shipped us
row "headless frame, steady" steady us
row "first frame presented (intro)" first ms
row "window frame, our own work (540x960)" ours us
row "present, 1920x1080, software renderer" present us
[ "$aot" = 1 ] && row "linux-x64 tar.gz (JIT: ReadyToRun)" package mb
exit 0
