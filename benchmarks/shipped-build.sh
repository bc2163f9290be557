#!/usr/bin/env bash
# Builds the game the way scripts/publish.sh ships it (self-contained for linux-x64, compiled ahead
# of time, tiered PGO off) into publish/bench/shipped, or another folder, and prints the program's
# path. Publishing again only redoes what changed. Extra arguments go to dotnet publish.
#   benchmarks/shipped-build.sh [--out DIR] [PUBLISH ARGS...]
set -euo pipefail
cd "$(dirname "$0")/.."
out=publish/bench/shipped
if [ "${1:-}" = "--out" ]; then out="${2:?}"; shift 2; fi
dotnet publish src/Pedalora -c Release -r linux-x64 --self-contained true -p:DebugType=none -o "$out" -v q -nologo "$@" >&2
echo "$out/Pedalora"
