#!/usr/bin/env bash
# Plays several headless autopilot sessions on one data folder, a day apart on the wall clock the game
# reads (--clock-offset 0, 24, 48, ...), and checks the screens' promises across them: the daily gift is
# claimed once it is due, items are bought, the coins never go below zero, an owned item is never lost,
# and no session throws or logs an error.
#   scripts/screens-check.sh [--sessions N] [--seconds S] [--seed N]
set -euo pipefail
cd "$(dirname "$0")/.."

sessions=4
seconds=3600
seed=3
while [ $# -gt 0 ]; do
  case "$1" in
    --sessions) sessions="$2"; shift 2 ;;
    --seconds) seconds="$2"; shift 2 ;;
    --seed) seed="$2"; shift 2 ;;
    *) echo "screens-check: unknown option $1" >&2; exit 2 ;;
  esac
done
case "$sessions$seconds$seed" in *[!0-9]*) echo "screens-check: numbers only" >&2; exit 2 ;; esac
command -v python3 >/dev/null 2>&1 || { echo "screens-check: python3 is needed to read the reports" >&2; exit 2; }

dotnet build src/Pedalora -c Release -v q -nologo >/dev/null
app=src/Pedalora/bin/Release/net10.0/Pedalora.dll
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
data="$work/data"
mkdir -p "$data"

for i in $(seq 0 $((sessions - 1))); do
  offset=$((i * 24))
  dotnet "$app" --headless --autopilot --seconds "$seconds" --seed "$seed" --clock-offset "$offset" \
    --data-dir "$data" --report "$work/report-$i.json" --log "$work/log-$i.txt" >/dev/null
  cp "$data/settings.json" "$work/settings-$i.json"
done

python3 - "$work" "$sessions" <<'PY'
import json, sys
work, sessions = sys.argv[1], int(sys.argv[2])

def owned(settings, key):
    v = settings["values"].get(key, {}).get("string")
    if v is None: return set()
    return {i for i, item in enumerate(json.loads(v)["mPurchaseInfoList"]) if item["hasItemPurchased"]}

failed = []
before = (set(), set())
totals = dict(gifts=0, purchases=0, shares=0, reports=0)
print("session  clock  gameOvers  gifts  bought  shared  reports  coins  cycles   outfits  exceptions errors")
for i in range(sessions):
    r = json.load(open(f"{work}/report-{i}.json"))
    s = json.load(open(f"{work}/settings-{i}.json"))
    coins = s["values"].get("coin_count", {}).get("int", 0)
    cycles, outfits = owned(s, "cycle_purchase_info_json"), owned(s, "outfit_purchase_info_json")
    g = lambda k: r.get(k, 0)
    print(f"{i:7}  {i*24:4}h  {g('gameOvers'):9}  {g('giftsClaimed'):5}  {g('purchases'):6}  {g('sharedScreenshots'):6}  "
          f"{g('leaderboardReports'):7}  {coins:5}  {str(sorted(cycles)):8} {str(sorted(outfits)):9} {g('exceptions'):10} {g('errorLines'):6}")
    if g("exceptions") != 0: failed.append(f"session {i}: {g('exceptions')} exceptions")
    if g("errorLines") != 0: failed.append(f"session {i}: {g('errorLines')} error lines")
    if coins < 0 or g("coinCount") < 0: failed.append(f"session {i}: coins below zero ({coins})")
    if not (before[0] <= cycles and before[1] <= outfits): failed.append(f"session {i}: an owned item was lost")
    if i > 0 and g("giftsClaimed") < 1: failed.append(f"session {i}: the gift was due a day later and not claimed")
    before = (cycles, outfits)
    totals["gifts"] += g("giftsClaimed"); totals["purchases"] += g("purchases")
    totals["shares"] += g("sharedScreenshots"); totals["reports"] += g("leaderboardReports")
if totals["purchases"] < 1: failed.append("no item was bought in any session")
if totals["shares"] < 1: failed.append("no screenshot was shared")
if totals["reports"] < 1: failed.append("no run reached the leaderboard")
print("totals:", ", ".join(f"{k} {v}" for k, v in totals.items()))
if failed:
    print("screens-check: FAILED"); [print("  " + f) for f in failed]; sys.exit(1)
print("screens-check: ok")
PY
