#!/usr/bin/env bash
# The headless game's speed as a player's machine runs it: the build scripts/publish.sh ships
# (self-contained, compiled ahead of time, tiered PGO off) started as a process for every run, on a
# fresh data folder. For each run it prints simulated seconds per wall second counted from the
# report's wallSeconds and from outside the process (start-up and exit included), the ratio of the
# wall time to the physics library's own steps (the floor: the same bodies stepped with nothing around
# them), bytes allocated per frame and collections.
#   benchmarks/headline.sh [--seconds "600 3600"] [--seed 9] [--rounds 1]
#   benchmarks/headline.sh --variants [--rounds 3] [--seconds 600]
#       the same command with the build made other ways, alternated in one run of the script: the
#       plain build (just-in-time compiled) and the ahead-of-time ones, each with tiered PGO on and off
set -euo pipefail
cd "$(dirname "$0")/.."

seconds="600 3600"
seed=9
rounds=1
variants=0
while [ $# -gt 0 ]; do
  case "$1" in
    --seconds) seconds="${2:?}"; shift 2 ;;
    --seed) seed="${2:?}"; shift 2 ;;
    --rounds) rounds="${2:?}"; shift 2 ;;
    --variants) variants=1; [ "$seconds" = "600 3600" ] && seconds=600; [ "$rounds" = 1 ] && rounds=3; shift ;;
    *) echo "headline: unknown option $1 (--seconds \"S ...\", --seed N, --rounds N, --variants)" >&2; exit 2 ;;
  esac
done
case "$seed$rounds${seconds// /}" in *[!0-9]*|"") echo "headline: whole numbers only" >&2; exit 2 ;; esac
command -v python3 >/dev/null 2>&1 || { echo "headline: python3 is needed to read the reports" >&2; exit 2; }

# builds are kept under publish/ (ignored by git); publishing again only redoes what changed
echo "headline: building the shipped way (publish/bench/shipped)" >&2
shipped=$(benchmarks/shipped-build.sh)
declare -a names cmds
names+=("shipped (ahead of time, composite, PGO off)"); cmds+=("$shipped")
if [ "$variants" = 1 ]; then
  echo "headline: building the other ways" >&2
  # each way keeps its own intermediate files, or an incremental build mixes them up
  benchmarks/shipped-build.sh --out publish/bench/aot-per-assembly -p:PublishReadyToRunComposite=false -p:IntermediateOutputPath=obj/bench-aot-per-assembly/ >/dev/null
  benchmarks/shipped-build.sh --out publish/bench/jit -p:PublishReadyToRun=false -p:IntermediateOutputPath=obj/bench-jit/ >/dev/null
  names+=("shipped with PGO on" "ahead of time per assembly, PGO off" "just in time, PGO off" "just in time, PGO on (the old build)")
  cmds+=("env DOTNET_TieredPGO=1 $shipped" "publish/bench/aot-per-assembly/Pedalora"
         "publish/bench/jit/Pedalora" "env DOTNET_TieredPGO=1 publish/bench/jit/Pedalora")
fi

work=$(mktemp -d); trap 'rm -rf "$work"' EXIT
for s in $seconds; do
  for r in $(seq 1 "$rounds"); do
    for i in "${!names[@]}"; do
      rm -rf "$work/data"
      start=$(date +%s.%N)
      ${cmds[$i]} --headless --autopilot --seconds "$s" --seed "$seed" --data-dir "$work/data" --report "$work/report.json" >"$work/out.txt" 2>&1 \
        || { echo "headline: the run failed; its output:" >&2; tail -n 20 "$work/out.txt" >&2; exit 1; }
      end=$(date +%s.%N)
      python3 - "$work/report.json" "$s" "$start" "$end" "${names[$i]}" "$r" <<'PY'
import json, sys
r = json.load(open(sys.argv[1]))
sim, start, end, name, rnd = float(sys.argv[2]), float(sys.argv[3]), float(sys.argv[4]), sys.argv[5], sys.argv[6]
wall, process, floor = r["wallSeconds"], end - start, r["physicsStepSeconds"]
bad = "" if r["exceptions"] == 0 and r["errorLines"] == 0 else f"  exceptions {r['exceptions']} errors {r['errorLines']}"
print(f"{int(sim):>5} s, round {rnd}, {name}: {sim / wall:5.0f}x from wallSeconds ({wall:.3f} s), {sim / process:5.0f}x from outside ({process:.3f} s); "
      f"{wall / floor:.2f}x the physics floor ({1000 * floor / sim:.3f} ms per simulated second, ceiling {sim / floor:.0f}x); "
      f"{r['allocatedBytes'] / r['frames']:.0f} B per frame, gen0 {r['gen0']} gen1 {r['gen1']} gen2 {r['gen2']}{bad}")
PY
    done
  done
done
