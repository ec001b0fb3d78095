#!/usr/bin/env bash
# The test command: installs what the tests need, then runs every test project.
# The real-window tests run under a virtual X display of their own when there is no display.
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
bash scripts/setup-debian.sh

# The real-window tests go last, on their own: they time the window manager and real input, which a
# machine busy with the other suites' game processes can hold up.
run_tests() {
  dotnet build Quibbet.slnx
  dotnet test Quibbet.slnx --no-build --filter "FullyQualifiedName!~Quibbet.Window.Tests" "$@"
  dotnet test tests/Quibbet.Window.Tests --no-build "$@"
  # The packages a player downloads, built and started as one would (about 20 s more).
  bash scripts/test-packages.sh
}
if [ -z "${DISPLAY:-}" ] && command -v Xvfb >/dev/null 2>&1; then
  # Xvfb picks a free display number itself (-displayfd): xvfb-run -a can give two runs started at
  # the same moment one display, and the first to end takes the other's window manager with it.
  number_file=$(mktemp)
  Xvfb -displayfd 3 -screen 0 1280x1280x24 -nolisten tcp 3>"$number_file" 2>/dev/null &
  xvfb_pid=$!
  trap 'kill "$xvfb_pid" 2>/dev/null || true; rm -f "$number_file"' EXIT
  for _ in $(seq 300); do [ -s "$number_file" ] && break; kill -0 "$xvfb_pid" 2>/dev/null || break; sleep 0.1; done
  [ -s "$number_file" ] || { echo "test: Xvfb did not start" >&2; exit 1; }
  export DISPLAY=":$(head -n 1 "$number_file")"
  run_tests "$@"
  exit
fi
run_tests "$@"
