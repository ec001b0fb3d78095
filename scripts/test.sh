#!/usr/bin/env bash
# The test command: installs what the tests need, then runs every test project.
# The real-window tests run under a virtual X display (xvfb-run) when there is no display.
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
bash scripts/setup-debian.sh
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  exec xvfb-run -a -s "-screen 0 1280x1280x24" dotnet test Quibbet.slnx "$@"
fi
exec dotnet test Quibbet.slnx "$@"
