#!/usr/bin/env bash
# Kills headless autoplay with SIGKILL at random moments and checks the saves after every kill:
# the store parses, nothing goes backwards (level, best score, owned characters), nothing is taken
# for damage (no store moved aside, no "damaged" or "could not be read" line), and the next start is
# never refused by the lock the killed process held.
#
#   scripts/kill-soak.sh [KILLS] [DATA_DIR]      (defaults: 500 kills, a fresh temporary folder)
#
# MIN_MS / MAX_MS bound the random time a run lives before its kill (default 300..3000 ms).
set -euo pipefail
cd "$(dirname "$0")/.."

kills="${1:-500}"
data="${2:-$(mktemp -d "${TMPDIR:-/tmp}/loopvault-kill-XXXXXX")}"
min_ms="${MIN_MS:-300}"
max_ms="${MAX_MS:-3000}"
mkdir -p "$data"

dotnet build -c Release src/Loopvault.Desktop -v q -nologo >/dev/null
app="src/Loopvault.Desktop/bin/Release/net10.0/Loopvault.Desktop.dll"
state="$data/.kill-soak-state.json"
err="$data/.kill-soak-stderr"
rm -f "$state"
echo "kill soak: $kills kills, data in $data"

check() {
  python3 - "$data" "$state" "$err" "$1" <<'PY'
import json, os, sys, glob
data, state_file, err_file, kill_no = sys.argv[1], sys.argv[2], sys.argv[3], int(sys.argv[4])
st = json.load(open(state_file)) if os.path.exists(state_file) else {
    "level": 0, "best": -1, "owned": [], "changed": 0, "missing": 0, "temps_max": 0, "mid_write": 0, "first_level": None}
problems = []
prefs = os.path.join(data, "prefs.json")
if os.path.exists(prefs):
    raw = open(prefs, "rb").read()
    try:
        doc = json.loads(raw.decode("utf-8"))
        if not isinstance(doc, dict): problems.append("store is not an object")
    except Exception as e:
        problems.append(f"store does not parse: {e}"); doc = {}
    level = doc.get("CurrentLevel", 1)
    best = int(doc.get("BestScore", "0"))
    owned = sorted(k for k, v in doc.items() if k.startswith("Unlock_Cannon_") and v == 1)
    if not isinstance(level, int): problems.append(f"CurrentLevel is {level!r}")
    elif level < st["level"]: problems.append(f"CurrentLevel went back from {st['level']} to {level}")
    if best < st["best"]: problems.append(f"BestScore went back from {st['best']} to {best}")
    lost = set(st["owned"]) - set(owned)
    if lost: problems.append(f"owned characters lost: {sorted(lost)}")
    if doc.get("Gem", 0) < 0: problems.append(f"Gem is {doc.get('Gem')}")
    if (level, best, owned) != (st["level"], st["best"], st["owned"]): st["changed"] += 1
    if st["first_level"] is None: st["first_level"] = level
    st["level"], st["best"], st["owned"] = level, best, owned
elif st["level"] > 0:
    problems.append("store is gone")
else:
    st["missing"] += 1  # killed before the first save of a fresh folder
aside = glob.glob(os.path.join(data, "prefs.json.corrupt-*"))
if aside: problems.append(f"store moved aside: {aside}")
for log in glob.glob(os.path.join(data, "loopvault.log*")):
    text = open(log, encoding="utf-8", errors="replace").read()
    for bad in ("is damaged", "could not be read", "could not be saved", "does not pass its check", "stopped by an error"):
        if bad in text: problems.append(f"{os.path.basename(log)} says '{bad}'")
if os.path.exists(err_file):
    e = open(err_file, encoding="utf-8", errors="replace").read()
    if "in use by another copy" in e: problems.append("start refused by a stale lock")
temps = len(glob.glob(os.path.join(data, "prefs.json.*.tmp")))
st["temps_max"] = max(st["temps_max"], temps)
if temps: st["mid_write"] += 1  # killed between the temporary file and the rename
json.dump(st, open(state_file, "w"))
if problems:
    print(f"kill {kill_no}: " + "; ".join(sorted(set(problems))))
    sys.exit(1)
PY
}

failures=0
start=$(date +%s)
for ((i = 1; i <= kills; i++)); do
  dotnet "$app" --headless --autoplay --data-dir "$data" >/dev/null 2>"$err" &
  pid=$!
  ms=$((min_ms + RANDOM % (max_ms - min_ms + 1)))
  sleep "$(printf '%d.%03d' $((ms / 1000)) $((ms % 1000)))"
  kill -9 "$pid" 2>/dev/null || true
  wait "$pid" 2>/dev/null || true
  check "$i" || failures=$((failures + 1))
  if ((i % 50 == 0)); then echo "  $i kills, $failures with problems"; fi
done

python3 - "$state" "$kills" "$failures" "$(( $(date +%s) - start ))" <<'PY'
import json, sys
st = json.load(open(sys.argv[1])); kills, failures, secs = map(int, sys.argv[2:5])
print(f"kills: {kills}, with problems: {failures}, store changed between kills: {st['changed']}, "
      f"killed before the first save: {st['missing']}, killed mid-write (a temporary file left): {st['mid_write']}, "
      f"most stray temporary files at once: {st['temps_max']}")
print(f"level {st['first_level']} -> {st['level']}, best score {st['best']}, owned {st['owned']}, {secs} s")
PY
rm -f "$state" "$err"
exit $((failures > 0))
