#!/usr/bin/env bash
# Runs the engine benchmarks in Release. Extra arguments go to BenchmarkDotNet
# (for example: benchmarks/run.sh --filter '*Frame*' --job short).
# benchmarks/run.sh --alloc-report prints a quick per-frame allocation split instead.
set -euo pipefail
cd "$(dirname "$0")/.."
if [ "${1:-}" = "--alloc-report" ]; then
  exec dotnet run -c Release --project benchmarks/Pedalora.Benchmarks -- --alloc-report
fi
if [ $# -eq 0 ]; then
  exec dotnet run -c Release --project benchmarks/Pedalora.Benchmarks -- --filter '*'
fi
exec dotnet run -c Release --project benchmarks/Pedalora.Benchmarks -- --filter '*' "$@"
