#!/usr/bin/env bash
# Runs the engine benchmarks in Release. Extra arguments go to BenchmarkDotNet, for example:
#   benchmarks/run.sh --job short
#   benchmarks/run.sh --filter '*Frame*'     (a filter of your own replaces the default '*')
#   benchmarks/run.sh --alloc-report         (a quick per-frame allocation split, no BenchmarkDotNet)
set -euo pipefail
cd "$(dirname "$0")/.."
project=benchmarks/Pedalora.Benchmarks
if [ "${1:-}" = "--alloc-report" ]; then
  exec dotnet run -c Release --project "$project" -- --alloc-report
fi
for arg in "$@"; do
  case "$arg" in
    --filter|--filter=*|-f) exec dotnet run -c Release --project "$project" -- "$@" ;;
  esac
done
exec dotnet run -c Release --project "$project" -- --filter '*' "$@"
