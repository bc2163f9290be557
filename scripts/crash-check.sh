#!/usr/bin/env bash
# Crash safety with the real game: starts a headless autopilot session on one data folder, kills it
# (SIGKILL) at a random moment, starts it again on the same folder, many times over. While a session
# runs, the stored settings are read every few milliseconds; every version seen is a completed write.
# After each kill the files must read back whole (nothing damaged, nothing set aside), and no progress
# of the last write seen may be lost: "highscore" never drops, no owned item goes, and the coins earned
# so far (coins held plus the prices of the items bought) never go down. A last session that is not
# killed must then start from that folder with no error line and leave no half-written file behind.
#   scripts/crash-check.sh [--kills N] [--seed N] [--keep DIR]
set -euo pipefail
cd "$(dirname "$0")/.."

kills=40
seed=11
keep=""
inject=1
inject_frames=900
while [ $# -gt 0 ]; do
  case "$1" in
    --kills) kills="${2:?}"; shift 2 ;;
    --seed) seed="${2:?}"; shift 2 ;;
    --keep) keep="${2:?}"; shift 2 ;;
    --no-inject) inject=0; shift ;;
    --inject-frames) inject_frames="${2:?}"; shift 2 ;;
    *) echo "crash-check: unknown option $1 (--kills N, --seed N, --keep DIR, --no-inject, --inject-frames N)" >&2; exit 2 ;;
  esac
done
case "$kills$seed$inject_frames" in *[!0-9]*|"") echo "crash-check: --kills and --seed take whole numbers" >&2; exit 2 ;; esac
command -v python3 >/dev/null 2>&1 || { echo "crash-check: python3 is needed" >&2; exit 2; }
if [ "$inject" = 1 ] && ! command -v strace >/dev/null 2>&1; then
  SUDO=""; [ "$(id -u)" -ne 0 ] && command -v sudo >/dev/null 2>&1 && SUDO="sudo"
  $SUDO apt-get install -y -qq strace >/dev/null 2>&1 || { $SUDO apt-get update -qq && $SUDO apt-get install -y -qq strace; } >/dev/null 2>&1 \
    || { echo "crash-check: strace is needed for the kills at every rename and fsync (or pass --no-inject)" >&2; exit 2; }
fi

dotnet build src/Pedalora -c Release -v q -nologo >/dev/null
app=src/Pedalora/bin/Release/net10.0/Pedalora.dll
if [ -n "$keep" ]; then work="$keep"; rm -rf "$work"; mkdir -p "$work"; else work=$(mktemp -d); trap 'rm -rf "$work"' EXIT; fi

python3 - "$app" "$work" "$kills" "$seed" "$inject" "$inject_frames" <<'PY'
import glob, json, os, random, re, shutil, signal, subprocess, sys, time

app, work, kills, seed = sys.argv[1], sys.argv[2], int(sys.argv[3]), int(sys.argv[4])
inject, inject_frames = sys.argv[5] == "1", int(sys.argv[6])
data = os.path.join(work, "data")
os.makedirs(data, exist_ok=True)
settings = os.path.join(data, "settings.json")
rng = random.Random(seed)
failed = []

def read(path):
    try:
        with open(path, "rb") as f: return f.read()
    except FileNotFoundError:
        return None

def progress(blob, where):
    """(coins earned, best, owned items) of a settings file; a file that does not read is a failure."""
    try:
        s = json.loads(blob.decode("utf-8-sig"))
        assert s["version"] == 1
        v = s["values"]
        for key, entry in v.items():
            assert isinstance(entry, dict) and len(entry) == 1 and next(iter(entry)) in ("int", "float", "string"), key
        coins = v.get("coin_count", {}).get("int", 0)
        best = v.get("highscore", {}).get("float", 0.0)
        owned, spent = set(), 0
        for key in ("cycle_purchase_info_json", "outfit_purchase_info_json"):
            text = v.get(key, {}).get("string")
            if text is None: continue
            for i, item in enumerate(json.loads(text)["mPurchaseInfoList"]):
                if item["hasItemPurchased"]:
                    owned.add((key, i))
                    if i > 0: spent += item["itemCoinCount"]
        return (coins + spent, best, owned)
    except Exception as e:
        failed.append(f"{where}: the settings file does not read back ({type(e).__name__}: {e})")
        return None

def not_behind(now, before, where):
    if now is None or before is None: return
    if now[0] < before[0]: failed.append(f"{where}: coins earned went back from {before[0]} to {now[0]}")
    if now[1] < before[1]: failed.append(f"{where}: highscore went back from {before[1]} to {now[1]}")
    if not before[2] <= now[2]: failed.append(f"{where}: owned items lost: {sorted(before[2] - now[2])}")

def other_files(where):
    damaged = glob.glob(os.path.join(data, "*.damaged-*"))
    if damaged: failed.append(f"{where}: files set aside as damaged: {[os.path.basename(d) for d in damaged]}")
    board = read(os.path.join(data, "leaderboard.json"))
    if board is not None:
        try: json.loads(board.decode("utf-8-sig"))
        except Exception as e: failed.append(f"{where}: leaderboard.json does not read back ({e})")

last = None          # the last completed write seen
last_blob = None
writes_seen = 0
killed_while_writing = 0
start = time.monotonic()
print(f"crash-check: {kills} kills of the headless game on {data}")
for k in range(kills):
    where = f"kill {k + 1}"
    # the autopilot plays fast (well over a hundred times real time), so each second is minutes of play
    # now and then a rider who only starts the run and falls at once: game overs, the shop, the board
    mode = rng.choice(["balance", "balance", "idle"])
    proc = subprocess.Popen(["dotnet", app, "--headless", "--autopilot", mode, "--seconds", "1000000",
                             "--seed", str(seed * 1000 + k), "--data-dir", data],
                            stdin=subprocess.DEVNULL, stdout=subprocess.DEVNULL, stderr=subprocess.PIPE)
    kill_at = time.monotonic() + rng.uniform(0.4, 6.0)
    while time.monotonic() < kill_at and proc.poll() is None:
        blob = read(settings)
        if blob is not None and blob != last_blob:
            now = progress(blob, f"{where}, while running")
            not_behind(now, last, f"{where}, while running")
            last, last_blob = now or last, blob
            writes_seen += 1
        time.sleep(0.002)
    if proc.poll() is not None:
        failed.append(f"{where}: the game stopped by itself with code {proc.returncode}: {proc.stderr.read().decode(errors='replace')[-400:]}")
    os.kill(proc.pid, signal.SIGKILL)
    proc.wait()
    proc.stderr.close()
    if glob.glob(os.path.join(data, "*.tmp")): killed_while_writing += 1
    blob = read(settings)
    if blob is not None:
        now = progress(blob, f"{where}, after the kill")
        not_behind(now, last, f"{where}, after the kill")
        last, last_blob = now or last, blob
    other_files(where)

# a last session, not killed: it must start from the folder as the kills left it
report = os.path.join(work, "report.json")
log = os.path.join(work, "log.txt")
subprocess.run(["dotnet", app, "--headless", "--autopilot", "--seconds", "120", "--seed", str(seed),
                "--data-dir", data, "--report", report, "--log", log],
               stdin=subprocess.DEVNULL, stdout=subprocess.DEVNULL, check=True)
r = json.load(open(report))
if r["exceptions"] or r["errorLines"]:
    errors = [l for l in open(log, encoding="utf-8", errors="replace") if " ERROR " in l][:5]
    failed.append(f"last session: {r['exceptions']} exceptions, {r['errorLines']} error lines: {errors}")
final = progress(read(settings), "last session")
not_behind(final, last, "last session")
other_files("last session")
left = glob.glob(os.path.join(data, "*.tmp"))
if left: failed.append(f"half-written files left after a clean session: {[os.path.basename(f) for f in left]}")

print(f"{kills} kills in {time.monotonic() - start:.0f} s; {writes_seen} completed writes seen while running; "
      f"{killed_while_writing} kills left a temporary file of a write in progress")
if final: print(f"at the end: coins earned {final[0]}, highscore {final[1]:.2f}, owned items {len(final[2])}")

# ---- kills at every rename and fsync of one session ----
GIFT = 10
def values(blob, where):
    """The stored values of a settings file, or None (a failure) when it does not read whole."""
    try:
        s = json.loads(blob.decode("utf-8-sig"))
        assert s["version"] == 1 and isinstance(s["values"], dict)
        return s["values"]
    except Exception as e:
        failed.append(f"{where}: the settings file does not read back ({type(e).__name__}: {e})")
        return None

if inject:
    seed_dir = os.path.join(work, "inject-seed")
    os.makedirs(seed_dir, exist_ok=True)
    start_coins = 5
    with open(os.path.join(seed_dir, "settings.json"), "w") as f:
        f.write('{\n  "version": 1,\n  "values": {\n    "coin_count": {"int":%d},\n    "last_bonus_date": {"string":"2000-01-01 00:00:00"}\n  }\n}\n' % start_coins)
    session = ["dotnet", app, "--headless", "--autopilot", "idle", "--frames", str(inject_frames), "--seed", str(seed)]

    def fresh(name):
        d = os.path.join(work, name)
        shutil.rmtree(d, ignore_errors=True)
        shutil.copytree(seed_dir, d)
        return d

    # the reference: how many renames and fsyncs each thread makes
    ref = fresh("inject-ref")
    trace = os.path.join(work, "inject-trace.txt")
    subprocess.run(["strace", "-f", "-qq", "-e", "trace=rename,renameat,renameat2,fsync,fdatasync", "-o", trace] + session + ["--data-dir", ref],
                   stdin=subprocess.DEVNULL, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL, check=True)
    per_thread = {}
    for line in open(trace):
        m = re.match(r"(\d+)\s+(rename|renameat2?|fsync|fdatasync)\(", line)
        if m:
            kind = "rename" if m.group(2).startswith("rename") else "fsync"
            per_thread.setdefault(kind, {}).setdefault(m.group(1), 0)
            per_thread[kind][m.group(1)] += 1
    ref_values = values(read(os.path.join(ref, "settings.json")), "reference session")
    if ref_values is None or ref_values.get("last_bonus_date", {}).get("string", "").startswith("2000"):
        failed.append("reference session: the autopilot did not claim the gift, so the claim is not tested")

    landed = {"rename": 0, "fsync": 0}
    runs = 0
    for kind in ("rename", "fsync"):
        calls = "rename,renameat,renameat2" if kind == "rename" else "fsync,fdatasync"
        most = max(per_thread.get(kind, {"": 0}).values())
        for n in range(1, most + 1):
            where = f"kill at {kind} {n}"
            d = fresh("inject-run")
            runs += 1
            p = subprocess.run(["strace", "-f", "-qq", "-o", os.devnull, "-e", f"trace={calls}", "-e", f"inject={calls}:signal=KILL:when={n}"]
                               + session + ["--data-dir", d], stdin=subprocess.DEVNULL, stdout=subprocess.DEVNULL, stderr=subprocess.PIPE)
            if p.returncode != 0: landed[kind] += 1
            damaged = glob.glob(os.path.join(d, "*.damaged-*"))
            if damaged: failed.append(f"{where}: files set aside as damaged: {[os.path.basename(x) for x in damaged]}")
            blob = read(os.path.join(d, "settings.json"))
            v = values(blob, where) if blob is not None else None
            if v is None: continue
            coins = v.get("coin_count", {}).get("int", 0)
            claimed = not v.get("last_bonus_date", {}).get("string", "2000").startswith("2000")
            if coins < start_coins: failed.append(f"{where}: the coins went back from {start_coins} to {coins}")
            if claimed and coins < start_coins + GIFT:
                failed.append(f"{where}: the gift is claimed on disk but its coins are not ({coins} coins)")
            board = read(os.path.join(d, "leaderboard.json"))
            if board is not None:
                try: json.loads(board.decode("utf-8-sig"))
                except Exception as e: failed.append(f"{where}: leaderboard.json does not read back ({e})")
            # the next start finds everything in order
            r = subprocess.run(["dotnet", app, "--headless", "--frames", "2", "--data-dir", d, "--log", os.path.join(work, "inject-log.txt")],
                               stdin=subprocess.DEVNULL, stdout=subprocess.DEVNULL, stderr=subprocess.PIPE)
            errors = [l.strip() for l in open(os.path.join(work, "inject-log.txt"), encoding="utf-8", errors="replace") if " ERROR " in l]
            if r.returncode != 0 or errors: failed.append(f"{where}: the next start found trouble (exit {r.returncode}): {errors[:2]}")
    print(f"strace kills: {runs} sessions from one folder, killed at each of the {max(per_thread.get('rename', {'': 0}).values())} renames "
          f"and {max(per_thread.get('fsync', {'': 0}).values())} fsyncs of its busiest thread; {landed['rename']} + {landed['fsync']} kills landed")
    if landed["rename"] + landed["fsync"] < runs // 2:
        failed.append(f"only {landed['rename'] + landed['fsync']} of {runs} injected kills landed")

if failed:
    print("crash-check: FAILED"); [print("  " + f) for f in failed[:30]]; sys.exit(1)
print("crash-check: ok")
PY
