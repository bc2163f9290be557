#!/usr/bin/env bash
# Random hands on every screen (--fuzz), headless, for several seeds. Each seed gets its own data
# folder and three sessions on it: half an hour of fuzzing on a fresh folder (signed out, so the name
# prompt can come up), then, with 1500 coins added to the stored ones (so the shop has something to
# sell), half an hour a day later on the wall clock the game reads (so the daily gift is due), then five
# more minutes another day later. Inside each session the progress
# watch checks every frame that the coins never go below zero, "highscore" never drops and no owned
# item is lost; between sessions the stored settings are compared the same way. Any exception, error
# line, broken promise or screen never reached fails the check.
#   scripts/fuzz.sh [--seeds "1 2 3 4 5"] [--seconds S] [--keep DIR]
set -euo pipefail
cd "$(dirname "$0")/.."

seeds="1 2 3 4 5"
seconds=1800
keep=""
while [ $# -gt 0 ]; do
  case "$1" in
    --seeds) seeds="${2:?}"; shift 2 ;;
    --seconds) seconds="${2:?}"; shift 2 ;;
    --keep) keep="${2:?}"; shift 2 ;;
    *) echo "fuzz: unknown option $1 (--seeds \"1 2 3\", --seconds S, --keep DIR)" >&2; exit 2 ;;
  esac
done
case "$seconds" in *[!0-9]*|"") echo "fuzz: --seconds takes a whole number" >&2; exit 2 ;; esac
for s in $seeds; do case "$s" in *[!0-9]*) echo "fuzz: seeds are whole numbers" >&2; exit 2 ;; esac; done
command -v python3 >/dev/null 2>&1 || { echo "fuzz: python3 is needed to read the reports" >&2; exit 2; }

dotnet build src/Pedalora -c Release -v q -nologo >/dev/null
app=src/Pedalora/bin/Release/net10.0/Pedalora.dll
if [ -n "$keep" ]; then work="$keep"; rm -rf "$work"; mkdir -p "$work"; else work=$(mktemp -d); trap 'rm -rf "$work"' EXIT; fi

one_seed() {
  local seed=$1 dir="$work/seed-$1"
  mkdir -p "$dir/data"
  dotnet "$app" --headless --fuzz --seconds "$seconds" --seed "$seed" --data-dir "$dir/data" \
    --report "$dir/report-0.json" --log "$dir/log-0.txt" >/dev/null
  cp "$dir/data/settings.json" "$dir/settings-0.json"
  # a player who has saved up: coins for the shop (the settings file's own format, written whole)
  python3 - "$dir/data/settings.json" <<'PY'
import json, os, sys
path = sys.argv[1]
s = json.load(open(path))
coins = s["values"].get("coin_count", {}).get("int", 0)
s["values"]["coin_count"] = {"int": coins + 1500}
tmp = path + ".fuzz-tmp"
with open(tmp, "w") as f: json.dump(s, f, indent=2, sort_keys=True)
os.replace(tmp, path)
PY
  dotnet "$app" --headless --fuzz --seconds "$seconds" --seed "$((seed + 1000))" --clock-offset 25 --data-dir "$dir/data" \
    --report "$dir/report-1.json" --log "$dir/log-1.txt" >/dev/null
  cp "$dir/data/settings.json" "$dir/settings-1.json"
  dotnet "$app" --headless --fuzz --seconds 300 --seed "$((seed + 2000))" --clock-offset 50 --data-dir "$dir/data" \
    --report "$dir/report-2.json" --log "$dir/log-2.txt" >/dev/null
  cp "$dir/data/settings.json" "$dir/settings-2.json"
}

echo "fuzz: seeds $seeds, $seconds s of random presses each, in $work"
pids=()
for s in $seeds; do one_seed "$s" & pids+=($!); done
status=0
for p in "${pids[@]}"; do wait "$p" || status=1; done
[ "$status" -eq 0 ] || { echo "fuzz: a session did not finish" >&2; exit 1; }

python3 - "$work" $seeds <<'PY'
import json, sys
work, seeds = sys.argv[1], sys.argv[2:]
SCREENS = ["menu", "ride", "gameOver", "selection", "namePrompt", "leaderboard", "share"]

def owned(settings, key):
    v = settings["values"].get(key, {}).get("string")
    if v is None: return set()
    return {i for i, item in enumerate(json.loads(v)["mPurchaseInfoList"]) if item["hasItemPurchased"]}

failed = []
print("seed session  presses buttons multi typed  gameOvers gifts bought  coins  best   violations exc err  screens (visits)")
totals = dict(gifts=0, purchases=0)
for seed in seeds:
    before = None
    seen = set()
    for i in range(3):
        r = json.load(open(f"{work}/seed-{seed}/report-{i}.json"))
        st = json.load(open(f"{work}/seed-{seed}/settings-{i}.json"))
        v = st["values"]
        coins = v.get("coin_count", {}).get("int", 0)
        best = v.get("highscore", {}).get("float", 0.0)
        cyc, out = owned(st, "cycle_purchase_info_json"), owned(st, "outfit_purchase_info_json")
        fz = r.get("fuzz", {})
        pr = r.get("progress", {})
        visits = fz.get("screenVisits", {})
        seen |= set(visits)
        where = f"seed {seed} session {i}"
        print(f"{seed:4} {i:7}  {fz.get('presses', '-'):>7} {fz.get('buttonPresses', '-'):>7} {fz.get('multiTouchPresses', '-'):>5} "
              f"{fz.get('typedCharacters', '-'):>5}  {r.get('gameOvers', 0):9} {r.get('giftsClaimed', 0):5} {r.get('purchases', 0):6} "
              f"{coins:6} {best:5.2f}  {pr.get('violations', 0):10} {r['exceptions']:3} {r['errorLines']:3}  "
              + " ".join(f"{k}:{visits[k]}" for k in SCREENS if k in visits))
        if r["exceptions"]: failed.append(f"{where}: {r['exceptions']} exceptions")
        if r["errorLines"]: failed.append(f"{where}: {r['errorLines']} error lines")
        if pr.get("violations", 0): failed.append(f"{where}: {pr['firstViolations']}")
        if pr.get("lowestCoins", 0) < 0 or coins < 0: failed.append(f"{where}: coins below zero")
        if before is not None:
            if best < before[0]: failed.append(f"{where}: highscore went down across the restart ({before[0]} -> {best})")
            if not (before[1] <= cyc and before[2] <= out): failed.append(f"{where}: an owned item was lost across the restart")
        before = (best, cyc, out)
        totals["gifts"] += r.get("giftsClaimed", 0); totals["purchases"] += r.get("purchases", 0)
    missing = [k for k in SCREENS if k not in seen]
    if missing: failed.append(f"seed {seed}: screens never reached: {missing}")
print(f"fuzz sessions: gifts claimed {totals['gifts']}, items bought {totals['purchases']}")
if totals["gifts"] < 1: failed.append("random hands never claimed a due gift")
if totals["purchases"] < 1: failed.append("random hands never bought an item")
if failed:
    print("fuzz: FAILED"); [print("  " + f) for f in failed]; sys.exit(1)
print("fuzz: ok")
PY
