#!/usr/bin/env bash
# The run command: installs what the game needs when it is missing, then starts it.
# Every argument is passed to the game (see --help).
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
bash scripts/setup-debian.sh
exec dotnet run --project src/Quibbet -c Release -- "$@"
