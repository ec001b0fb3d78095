#!/usr/bin/env bash
# What fuzzing needs beyond the tests: AFL++ (Debian) and SharpFuzz's instrumenting tool (a local dotnet tool).
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
if ! command -v afl-fuzz >/dev/null 2>&1; then
  SUDO=""; [ "$(id -u)" -ne 0 ] && SUDO="sudo"
  $SUDO apt-get update -qq && $SUDO apt-get install -y -qq afl++
fi
dotnet tool restore >/dev/null
