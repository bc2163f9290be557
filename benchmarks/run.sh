#!/usr/bin/env bash
# Runs the benchmarks in Release. With no arguments: every BenchmarkDotNet benchmark. Otherwise:
#   benchmarks/run.sh --quick           the headline figures in about a minute: the headline ride
#                                       (600 simulated seconds, seed 9) and a simulated hour from process
#                                       start in the shipped build, their ratio to the physics floor and
#                                       bytes per frame (benchmarks/headline.sh); then in one process the
#                                       game's speed, bytes and collections per simulated minute, the
#                                       engine's cost over a bare Aether world, the per-frame allocation
#                                       split and the frames made long by storage
#   benchmarks/run.sh --headline [ARGS] the headless game from process start, way against way with
#                                       --variants (see benchmarks/headline.sh)
#   benchmarks/run.sh --alloc-report    only the per-frame allocation split of the engine scene
#   benchmarks/run.sh --alloc-types     what the riding game allocates, sampled by type
#   benchmarks/run.sh --storage-frames [MIN]  frames made long by stored-settings writes, at once and
#                                       in the background, over MIN (20) simulated minutes each
#   benchmarks/run.sh --frame-times     the window's frame times at 1280x720 and 1920x1080 under Xvfb,
#                                       with and without vsync (--ways "atlas own" to compare)
#   benchmarks/run.sh --replay-speed    the replay simulator's speed on a long autopilot run, alone and
#                                       several at once, and the run's replay file size
#   benchmarks/run.sh --ghost-cost      the best run's ghost: its samples' size and making, and the
#                                       headless frame with the ghost on against off
#   benchmarks/run.sh --pooling         the riding game with every clone new against pooled clones:
#                                       bytes per frame (split: physics steps, physics shapes, the rest)
#   benchmarks/run.sh --job short       any other arguments go to BenchmarkDotNet
#   benchmarks/run.sh --filter '*Game*' (a filter of your own replaces the default '*')
set -euo pipefail
cd "$(dirname "$0")/.."
project=benchmarks/Pedalora.Benchmarks
case "${1:-}" in
  --quick)
    benchmarks/headline.sh --seconds "600 3600"
    exec dotnet run -c Release --project "$project" -- --quick ;;
  --alloc-report|--alloc-types|--replay-speed|--ghost-cost|--pooling)
    exec dotnet run -c Release --project "$project" -- "$1" ;;
  --storage-frames)
    exec dotnet run -c Release --project "$project" -- "$@" ;;
  --frame-times)
    shift; exec benchmarks/frame-times.sh "$@" ;;
  --headline)
    shift; exec benchmarks/headline.sh "$@" ;;
esac
for arg in "$@"; do
  case "$arg" in
    --filter|--filter=*|-f) exec dotnet run -c Release --project "$project" -- "$@" ;;
  esac
done
exec dotnet run -c Release --project "$project" -- --filter '*' "$@"
