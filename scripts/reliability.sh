#!/usr/bin/env bash
# The long reliability runs (the short versions run in scripts/test.sh):
#   scripts/reliability.sh kills [N]      SIGKILL the game N times (default 300) while it plays and saves
#                                         (preferences, kept replays and history checked after each)
#   scripts/reliability.sh soak [HOURS]   the whole app for HOURS of game time (default 2) in each mode
#   scripts/reliability.sh fuzz [MINUTES] every fuzz target for MINUTES (default 10), four at a time
#   scripts/reliability.sh network        the network-fault suite, with its figures
# Figures go to the terminal and to reliability-report.txt (or $QB_REPORT).
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
what="${1:-}"; shift || true
export QB_REPORT="${QB_REPORT:-$PWD/reliability-report.txt}"
# A build of its own, so a long run is not disturbed by other builds of the tree.
export QB_ARTIFACTS="${QB_ARTIFACTS:-${TMPDIR:-/tmp}/quibbet-reliability-$$}"
run_tests() { nice dotnet test "$1" -c Release --filter "$2" --logger "console;verbosity=normal"; }
case "$what" in
  kills) QB_KILLS="${1:-300}" run_tests tests/Quibbet.App.Tests "FullyQualifiedName~KillTests" ;;
  soak) QB_SOAK_HOURS="${1:-2}" run_tests tests/Quibbet.Game.Tests "FullyQualifiedName~SoakTests" ;;
  network) run_tests tests/Quibbet.Game.Tests "FullyQualifiedName~NetworkFault" ;;
  fuzz) exec bash fuzz/run.sh "${1:-10}" ;;
  *) sed -n '2,8p' "$0"; exit 2 ;;
esac
tail -n 20 "$QB_REPORT"
