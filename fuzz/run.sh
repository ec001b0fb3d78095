#!/usr/bin/env bash
# Fuzzes every reader of outside input with AFL++ through SharpFuzz.
#   fuzz/run.sh [MINUTES] [TARGET...]   (default 10 minutes, every target; JOBS=4 at once; FUZZ_OUT=DIR)
# Findings land in fuzz/out/TARGET/default/{crashes,hangs}; a summary of executions per target in
# fuzz/out/summary.txt. Replay a finding: dotnet run --project fuzz/Quibbet.Fuzz -- replay TARGET FILE
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
bash fuzz/setup.sh
MINUTES="${1:-10}"; shift || true
JOBS="${JOBS:-4}"
OUT="${FUZZ_OUT:-fuzz/out}"
BIN="$OUT/bin"
rm -rf "$BIN"
dotnet publish fuzz/Quibbet.Fuzz -c Release -o "$BIN" -v q -nologo >/dev/null
# Only our own assemblies are instrumented: coverage of the framework's JSON reader is not ours to steer.
for dll in Quibbet.Engine.dll Quibbet.Game.dll Quibbet.Device.dll quibbet.dll; do dotnet tool run sharpfuzz "$BIN/$dll" >/dev/null; done
TARGETS=("$@")
[ ${#TARGETS[@]} -eq 0 ] && mapfile -t TARGETS < <(dotnet "$BIN/Quibbet.Fuzz.dll" list)
export AFL_SKIP_BIN_CHECK=1 AFL_NO_UI=1 AFL_NO_AFFINITY=1 AFL_SKIP_CPUFREQ=1 AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES=1 DOTNET_TieredPGO=0
run_one() {
  local t="$1"
  rm -rf "$OUT/$t"
  nice afl-fuzz -i "fuzz/corpus/$t" -o "$OUT/$t" -t 10000 -m none -V $((MINUTES * 60)) -- dotnet "$BIN/Quibbet.Fuzz.dll" "$t" >"$OUT/$t.log" 2>&1 || true
}
mkdir -p "$OUT"
running=0
for t in "${TARGETS[@]}"; do
  run_one "$t" &
  running=$((running + 1))
  if [ "$running" -ge "$JOBS" ]; then wait -n; running=$((running - 1)); fi
done
wait
{
  printf '%-18s %8s %12s %10s %8s %6s\n' target seconds executions exec/s crashes hangs
  for t in "${TARGETS[@]}"; do
    s="$OUT/$t/default/fuzzer_stats"
    [ -f "$s" ] || { echo "$t: no stats (see $OUT/$t.log)"; continue; }
    v() { awk -F' *: *' -v k="$1" '$1==k {print $2}' "$s"; }
    secs=$(( $(v last_update) - $(v start_time) ))
    execs=$(v execs_done)
    printf '%-18s %8s %12s %10s %8s %6s\n' "$t" "$secs" "$execs" "$(( secs > 0 ? execs / secs : 0 ))" "$(v saved_crashes)" "$(v saved_hangs)"
  done
} | tee "$OUT/summary.txt"
