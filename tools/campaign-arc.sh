#!/usr/bin/env bash
# campaign-arc.sh: plays the level arc with the bot and checks the rules its numbers are set by.
#
#   tools/campaign-arc.sh [OUT_DIR]
#
# It builds nothing: build the Release game first,
#
#   dotnet build src/Slingbreak -c Release -m:4
#
# and it refuses to run when the level files in the build differ from assets/levels (a level file
# edited since the last build). It then runs, at most 6 at a time (ARC_JOBS to change it), each in
# a temporary data folder of its own and with jobs inline, so every run repeats exactly for its seed:
#
#   - the campaign on seeds 1, 2 and 3:
#       --headless --bot --campaign --seed S --report F --data-dir D
#   - a fresh install on every level and the same seeds:
#       --headless --level N --bot --seed S --max-shots 12 --report F --data-dir D
#
# The reports and logs stay in OUT_DIR (default: a new temporary folder, printed at the end).
# It prints one row per level (the campaign's shots and final share on each seed, the level's
# stars [three, two], shots and requiredShare, and the fresh installs' shots) and checks:
#
#   1. the campaign wins every level within the level's shots on each seed;
#   2. on each seed no level takes fewer shots than the level two places before it;
#   3. three stars take at least a shot fewer than the fewest the campaign needed, and two stars
#      take no fewer than the most it needed, so it earns exactly two on every level;
#   4. shots is two to five more than the most the campaign took on the three seeds;
#   5. requiredShare is reached by the winning shot and not before it: the campaign's final share
#      is at least requiredShare (a win on an earlier shot would have ended the level there; the
#      reports hold only each level's final share, so the share before the winning shot is not shown);
#   6. a fresh install wins every level within 12 shots on each seed;
#   7. the campaign takes 2 to 3 shots on the first level and 7 to 9 on the last, and plays each
#      level once (a level lost and played again is reported).
#
# Exit 0 when every rule holds, 1 naming each broken rule, 2 when it cannot run.
set -euo pipefail

ROOT=$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)
DLL="$ROOT/src/Slingbreak/bin/Release/net10.0/Slingbreak.dll"
JOBS=${ARC_JOBS:-6}
SEEDS=(1 2 3)
FRESH_SHOTS=12

if [[ ! -f "$DLL" ]]; then
  echo "campaign-arc: $DLL is missing; build it first: dotnet build src/Slingbreak -c Release -m:4" >&2
  exit 2
fi
for f in "$ROOT"/assets/levels/*.json; do
  if ! cmp -s "$f" "$(dirname "$DLL")/assets/levels/$(basename "$f")"; then
    echo "campaign-arc: the build's copy of levels/$(basename "$f") differs from assets/levels; rebuild: dotnet build src/Slingbreak -c Release -m:4" >&2
    exit 2
  fi
done

OUT=${1:-$(mktemp -d "${TMPDIR:-/tmp}/campaign-arc.XXXXXX")}
mkdir -p "$OUT"
COUNT=$(python3 -c 'import json,sys; print(len(json.load(open(sys.argv[1]))["levels"]))' "$ROOT/assets/levels/levels.json")

# One run: its name, then the game's arguments. The data folder is made here and removed after.
run_one() {
  local name=$1; shift
  local data
  data=$(mktemp -d "${TMPDIR:-/tmp}/campaign-arc-data.XXXXXX")
  if ! (cd "$ROOT" && dotnet "$DLL" "$@" --report "$OUT/$name.json" --data-dir "$data") >"$OUT/$name.log" 2>&1; then
    echo "campaign-arc: run $name failed (see $OUT/$name.log)" >&2
  fi
  rm -rf "$data"
}
export -f run_one
export ROOT DLL OUT

# Every run, at most $JOBS at a time: its name, then the game's arguments.
python3 - "$JOBS" "$COUNT" "$FRESH_SHOTS" "${SEEDS[@]}" <<'PY'
import subprocess, sys
from concurrent.futures import ThreadPoolExecutor
jobs, count, fresh_shots, seeds = int(sys.argv[1]), int(sys.argv[2]), sys.argv[3], sys.argv[4:]
runs = [[f"campaign-{s}", "--headless", "--bot", "--campaign", "--seed", s] for s in seeds]
runs += [[f"fresh-{n}-{s}", "--headless", "--level", str(n), "--bot", "--seed", s, "--max-shots", fresh_shots]
         for n in range(1, count + 1) for s in seeds]
def play(words):
    subprocess.run(["bash", "-c", 'run_one "$@"', "run_one", *words], check=False)
with ThreadPoolExecutor(max_workers=jobs) as pool:
    list(pool.map(play, runs))
PY

python3 - "$ROOT" "$OUT" "$FRESH_SHOTS" "${SEEDS[@]}" <<'PY'
import json, os, sys
root, out, fresh_shots, seeds = sys.argv[1], sys.argv[2], int(sys.argv[3]), [int(s) for s in sys.argv[4:]]
order = json.load(open(os.path.join(root, "assets/levels/levels.json")))["levels"]
files = [json.load(open(os.path.join(root, "assets", p))) for p in order]
names = [os.path.splitext(os.path.basename(p))[0] for p in order]

def load(name):
    try:
        return json.load(open(os.path.join(out, name + ".json")))
    except (OSError, ValueError):
        return None

broken = []
campaign = {}
for s in seeds:
    r = load(f"campaign-{s}")
    if r is None:
        broken.append(f"the campaign on seed {s} wrote no report (see {out}/campaign-{s}.log)")
        campaign[s] = {}
        continue
    # A level lost and played again has more than one entry: the last one is shown.
    campaign[s] = {e["level"]: e for e in r["levels"]}
    for n in sorted({e["level"] for e in r["levels"]}):
        tries = sum(1 for e in r["levels"] if e["level"] == n)
        if tries > 1:
            broken.append(f"level {n}: the campaign on seed {s} played it {tries} times")
fresh = {(n, s): load(f"fresh-{n}-{s}") for n in range(1, len(files) + 1) for s in seeds}

def shots_text(e):
    if e is None: return "-"
    return f'{e["shots"]}' if e["won"] else f'{e["shots"]}x'

head = f'{"level":<14}' + "".join(f'{"c"+str(s):>4}' for s in seeds) + "".join(f'{"share"+str(s):>8}' for s in seeds) \
     + f'{"stars":>9}{"shots":>6}{"req":>7}  ' + " ".join(f'{"f"+str(s):>3}' for s in seeds)
print(head)
for n, (name, lf) in enumerate(zip(names, files), 1):
    es = [campaign[s].get(n) for s in seeds]
    fs = [fresh[(n, s)] for s in seeds]
    row = f'{str(n)+" "+name:<14}' + "".join(f'{shots_text(e):>4}' for e in es) \
        + "".join(f'{(format(e["destroyed"], ".3f") if e else "-"):>8}' for e in es) \
        + f'{str(lf["stars"]):>9}{lf["shots"]:>6}{lf["requiredShare"]:>7}  ' \
        + " ".join(f'{(str(f["shots"]) + ("" if f["won"] else "x")) if f else "-":>3}' for f in fs)
    print(row)
print("(x: not won; share: the destroyed share the campaign ended the level with)")

for n, (name, lf) in enumerate(zip(names, files), 1):
    three, two = lf["stars"]
    allowed, share = lf["shots"], lf["requiredShare"]
    es = {s: campaign[s].get(n) for s in seeds}
    won = {s: e for s, e in es.items() if e and e["won"]}
    for s, e in es.items():
        if not campaign[s]: continue
        if e is None or not e["won"]:
            broken.append(f"level {n} ({name}): the campaign on seed {s} did not win it within its {allowed} shots")
        elif e["shots"] > allowed:
            broken.append(f"level {n} ({name}): the campaign on seed {s} took {e['shots']} shots, more than its {allowed}")
        elif e["destroyed"] + 1e-6 < share:
            broken.append(f"level {n} ({name}): the campaign on seed {s} won with {e['destroyed']:.3f} destroyed, below requiredShare {share}")
        if e and e["won"] and e["stars"] != 2:
            broken.append(f"level {n} ({name}): the campaign on seed {s} earned {e['stars']} stars, not two")
    if won:
        fewest = min(e["shots"] for e in won.values())
        most = max(e["shots"] for e in won.values())
        if three > fewest - 1:
            broken.append(f"level {n} ({name}): three stars at {three} shots do not take a shot fewer than the campaign's fewest ({fewest})")
        if two < most:
            broken.append(f"level {n} ({name}): two stars at {two} shots are fewer than the campaign's most ({most})")
        if len(won) == len(seeds) and not (most + 2 <= allowed <= most + 5):
            broken.append(f"level {n} ({name}): shots {allowed} is not two to five more than the campaign's most ({most}): {most + 2} to {most + 5}")
    for s in seeds:
        f = fresh[(n, s)]
        if f is None:
            broken.append(f"level {n} ({name}): the fresh install on seed {s} wrote no report (see {out}/fresh-{n}-{s}.log)")
        elif not f["won"] or f["shots"] > fresh_shots:
            broken.append(f"level {n} ({name}): a fresh install on seed {s} did not win it within {fresh_shots} shots")

for s in seeds:
    for n in range(3, len(files) + 1):
        a, b = campaign[s].get(n - 2), campaign[s].get(n)
        if a and b and a["won"] and b["won"] and b["shots"] < a["shots"]:
            broken.append(f"seed {s}: level {n} ({names[n-1]}) took {b['shots']} shots, fewer than level {n-2} ({names[n-3]})'s {a['shots']}")

last = len(files)
for s in seeds:
    first, end = campaign[s].get(1), campaign[s].get(last)
    if first and first["won"] and not 2 <= first["shots"] <= 3:
        broken.append(f"seed {s}: level 1 took {first['shots']} shots, not 2 to 3")
    if end and end["won"] and not 7 <= end["shots"] <= 9:
        broken.append(f"seed {s}: level {last} took {end['shots']} shots, not 7 to 9")

print(f"reports: {out}")
if broken:
    print(f"{len(broken)} broken:")
    for b in broken: print("  " + b)
    sys.exit(1)
print("every rule holds")
PY
