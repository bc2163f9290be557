#!/usr/bin/env bash
# One long headless autopilot session (an hour of game by default) on a fresh data folder, then the
# proof that it held up: no exception and no error line, live objects and memory flat after the first
# minutes (the report's per-minute samples), and the stored settings consistent with what happened:
# "highscore" is the best finished run, "coin_count" is the coins collected plus the gifts minus the
# purchases, every item record reads and owns what was bought, and no file was set aside or left half
# written.
#   scripts/soak.sh [--seconds S] [--seed N] [--keep DIR]
set -euo pipefail
cd "$(dirname "$0")/.."

seconds=3600
seed=7
keep=""
while [ $# -gt 0 ]; do
  case "$1" in
    --seconds) seconds="${2:?}"; shift 2 ;;
    --seed) seed="${2:?}"; shift 2 ;;
    --keep) keep="${2:?}"; shift 2 ;;
    *) echo "soak: unknown option $1 (--seconds S, --seed N, --keep DIR)" >&2; exit 2 ;;
  esac
done
case "$seconds$seed" in *[!0-9]*|"") echo "soak: --seconds and --seed take whole numbers" >&2; exit 2 ;; esac
[ "$seconds" -ge 600 ] || { echo "soak: at least 600 seconds, so there is a flat part to judge" >&2; exit 2; }
command -v python3 >/dev/null 2>&1 || { echo "soak: python3 is needed to read the report" >&2; exit 2; }

dotnet build src/Pedalora -c Release -v q -nologo >/dev/null
app=src/Pedalora/bin/Release/net10.0/Pedalora.dll
if [ -n "$keep" ]; then work="$keep"; rm -rf "$work"; mkdir -p "$work"; else work=$(mktemp -d); trap 'rm -rf "$work"' EXIT; fi
mkdir -p "$work/data"

echo "soak: $seconds s of autopilot play, seed $seed, data in $work/data"
dotnet "$app" --headless --autopilot --seconds "$seconds" --seed "$seed" \
  --data-dir "$work/data" --report "$work/report.json" --report-samples --log "$work/log.txt" >/dev/null

python3 - "$work" <<'PY'
import json, os, sys
work = sys.argv[1]
r = json.load(open(f"{work}/report.json"))
s = json.load(open(f"{work}/data/settings.json"))
values = s["values"]
failed = []
g = lambda k, d=0: r.get(k, d)

# the curve: live objects and memory per simulated minute
samples = r.get("samples", [])
print("minute  objects  behaviours  liveKB  heapKB  gen0  allocKB/min")
prev = None
for x in samples:
    alloc = (x["allocatedBytes"] - prev["allocatedBytes"]) / 1024 if prev else x["allocatedBytes"] / 1024
    if x["minute"] <= 5 or x["minute"] % 5 == 0:
        print(f"{x['minute']:6}  {x['objects']:7}  {x['behaviours']:10}  {x['liveBytes']//1024:6}  {x['managedBytes']//1024:6}  {x['gen0']:4}  {alloc:11.0f}")
    prev = x

def slope(xs, ys):
    n = len(xs); mx = sum(xs) / n; my = sum(ys) / n
    d = sum((a - mx) ** 2 for a in xs)
    return sum((a - mx) * (b - my) for a, b in zip(xs, ys)) / d if d else 0.0

steady = [x for x in samples if x["minute"] >= 5]
if len(steady) < 5:
    failed.append(f"only {len(steady)} samples after minute 5")
else:
    m = [x["minute"] for x in steady]
    live = [x["liveBytes"] for x in steady]
    objs = [x["objects"] for x in steady]
    live_slope, obj_slope = slope(m, live), slope(m, objs)
    # flat: the last third of the steady part holds no more than the first third (a leak of one small
    # object a second would add thousands of objects and megabytes in an hour)
    third = max(1, len(steady) // 3)
    mean = lambda xs: sum(xs) / len(xs)
    live_growth = mean(live[-third:]) - mean(live[:third])
    obj_growth = mean(objs[-third:]) - mean(objs[:third])
    print(f"after minute 5: live {min(live)//1024}..{max(live)//1024} KB (slope {live_slope/1024:+.1f} KB/min, "
          f"last third {live_growth/1024:+.0f} KB against the first), objects {min(objs)}..{max(objs)} "
          f"(slope {obj_slope:+.2f}/min, last third {obj_growth:+.1f})")
    if live_growth > 512 * 1024: failed.append(f"live memory grew {live_growth/1024:.0f} KB")
    if obj_growth > max(15, 0.05 * mean(objs)): failed.append(f"objects grew by {obj_growth:.0f}")
    if max(live) - min(live) > 4 * 1024 * 1024: failed.append("live memory varies by more than 4 MB")

# a clean run
for k in ("exceptions", "errorLines"):
    if g(k) != 0: failed.append(f"{g(k)} {k}")
progress = g("progress", {})
if progress.get("violations", 0) != 0: failed.append(f"progress watch: {progress.get('firstViolations')}")

# the stored settings agree with the run
runs = g("runKm", [])
best = values.get("highscore", {}).get("float", 0.0)
if runs and abs(best - max(runs)) > 1e-3: failed.append(f"highscore {best} is not the best run {max(runs)}")
if not runs: failed.append("no run finished")
coins = values.get("coin_count", {}).get("int", 0)
gift = 10  # giftCoinCount, the daily gift's coins
expected = g("coinsCollected") + gift * g("giftsClaimed") - g("coinsSpent")
if coins != expected:
    failed.append(f"coin_count {coins} != collected {g('coinsCollected')} + gifts {g('giftsClaimed')}x{gift} - spent {g('coinsSpent')}")
if coins < 0: failed.append(f"coin_count {coins} below zero")
owned_extra = 0
for key in ("cycle_purchase_info_json", "outfit_purchase_info_json"):
    text = values.get(key, {}).get("string")
    if text is None: continue
    try:
        items = json.loads(text)["mPurchaseInfoList"]
        if not items or not items[0]["hasItemPurchased"]: failed.append(f"{key}: the first item is not owned")
        owned_extra += sum(1 for it in items[1:] if it["hasItemPurchased"])
        if any(not isinstance(it["itemCoinCount"], int) for it in items): failed.append(f"{key}: a price is not a whole number")
    except (ValueError, KeyError, TypeError) as e:
        failed.append(f"{key} does not parse: {e}")
if owned_extra != g("purchases"): failed.append(f"{owned_extra} bought items owned, {g('purchases')} purchases made")
left = [f for f in os.listdir(f"{work}/data") if ".damaged-" in f or f.endswith(".tmp")]
if left: failed.append(f"files set aside or half written: {left}")

print(f"runs {len(runs)} (best {max(runs) if runs else 0:.2f} Km), coins {coins} = {g('coinsCollected')} collected + "
      f"{g('giftsClaimed')} gifts - {g('coinsSpent')} spent, purchases {g('purchases')}, shares {g('sharedScreenshots')}, "
      f"gen0 {g('gen0')} gen1 {g('gen1')} gen2 {g('gen2')}, {g('simSeconds')} s simulated in {g('wallSeconds')} s "
      f"({g('simSeconds') / max(g('wallSeconds'), 1e-9):.0f}x)")
if failed:
    print("soak: FAILED"); [print("  " + f) for f in failed]; sys.exit(1)
print("soak: ok")
PY
