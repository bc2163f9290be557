#!/usr/bin/env bash
# Rides the generated ground headless with each autopilot mode over ten seeds and checks the ride's
# promises: idle and hold throw the rider within 6 s of game time in every run; balance keeps the
# rider on for a minute's ride (600 m at cruising speed) in at least 9 of 10 runs.
#   scripts/ride-check.sh [--delay MS] [--cycle INDEX] [--seeds N] [--modes "idle hold balance"]
set -euo pipefail
cd "$(dirname "$0")/.."

delay=120
cycle=0
seeds=10
modes="idle hold balance"
while [ $# -gt 0 ]; do
  case "$1" in
    --delay) delay="$2"; shift 2 ;;
    --cycle) cycle="$2"; shift 2 ;;
    --seeds) seeds="$2"; shift 2 ;;
    --modes) modes="$2"; shift 2 ;;
    *) echo "ride-check: unknown option $1" >&2; exit 2 ;;
  esac
done
case "$delay$cycle$seeds" in *[!0-9]*) echo "ride-check: numbers only" >&2; exit 2 ;; esac

dotnet build src/Pedalora -c Release -v q -nologo >/dev/null
app=src/Pedalora/bin/Release/net10.0/Pedalora.dll
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# one figure from a report: "name": value
figure() { sed -n "s/^ *\"$2\": *\([-0-9.eE]*\),\{0,1\}$/\1/p" "$1" | head -n 1; }

failed=0
for mode in $modes; do
  case "$mode" in
    balance) seconds=150 ;;
    *) seconds=12 ;;
  esac
  ok=0
  printf '%-8s' "$mode"
  for seed in $(seq 1 "$seeds"); do
    dir="$work/$mode-$seed"
    mkdir -p "$dir"
    printf '{"version":1,"values":{"cycle_index":{"int":%d}}}\n' "$cycle" > "$dir/settings.json"
    dotnet "$app" --headless --seconds "$seconds" --seed "$seed" --autopilot "$mode" \
      --autopilot-delay "$delay" --data-dir "$dir" --report "$dir/report.json" >/dev/null
    r="$dir/report.json"
    throw=$(figure "$r" firstThrowSeconds)
    dist=$(figure "$r" rideDistance)
    ride=$(figure "$r" rideSeconds)
    if [ "$mode" = balance ]; then
      # on for a minute's ride: at least 600 m and no throw within the first minute
      pass=$(awk -v d="${dist:-0}" -v t="${throw:-}" 'BEGIN { print (d >= 600 && (t == "" || t >= 60)) ? 1 : 0 }')
      printf ' %6.1fm/%5.1fs' "${dist:-0}" "${ride:-0}"
    else
      pass=$(awk -v t="${throw:-99}" 'BEGIN { print (t != "" && t <= 6) ? 1 : 0 }')
      printf ' %5.2fs' "${throw:-99}"
    fi
    ok=$((ok + pass))
  done
  need=$seeds
  [ "$mode" = balance ] && need=$(( (seeds * 9 + 9) / 10 ))
  verdict=pass
  [ "$ok" -lt "$need" ] && { verdict=FAIL; failed=1; }
  printf '  %d/%d %s\n' "$ok" "$seeds" "$verdict"
done
exit $failed
