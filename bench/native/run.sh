#!/usr/bin/env bash
# Times the literal C++ greedy mesher (-O2) and `voxtool mesh --builder safe` side by side on the
# mesher's measuring grids, in one run, round after round (the two sides take turns, so both meet
# the same load), and prints each round's times and the median ratios. Both sides mesh on one thread
# and reuse their buffers between repeats; both print the mesh digest, which must agree.
#
#   bench/native/run.sh [ROUNDS]          ROUNDS defaults to 5
#   CORES=0-7 bench/native/run.sh         pins both sides to those cores (taskset)
set -euo pipefail
root="$(cd "$(dirname "$0")/../.." && pwd)"
rounds="${1:-5}"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
pin=()
if [[ -n "${CORES:-}" ]]; then pin=(taskset -c "$CORES"); fi

g++ -O2 -std=c++17 -o "$work/literal_mesher" "$root/bench/native/literal_mesher.cpp"
dotnet build "$root/tools/VoxTool" -c Release -m:4 -v q -nologo > "$work/build.log" || { cat "$work/build.log"; exit 1; }
voxtool="$root/tools/VoxTool/bin/Release/net10.0/voxtool"
for shape in menger building checkerboard; do "$voxtool" generate shape "$shape" --out "$work/$shape.vox" > /dev/null; done

field() { grep -o "\"$1\":[^,}]*" | head -1 | cut -d: -f2 | tr -d '"'; }
median() { sort -g | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }

echo "cores: $(nproc)${CORES:+, pinned to $CORES}; $(uptime)"
for shape in menger building checkerboard; do
  : > "$work/ratios"; : > "$work/kept"
  for ((r = 1; r <= rounds; r++)); do
    cpp="$("${pin[@]}" "$work/literal_mesher" "$work/$shape.vox" 5)"
    cs="$("${pin[@]}" "$voxtool" mesh "$work/$shape.vox" --builder safe --repeat 5 --json)"
    if [[ "$(field digest <<< "$cpp")" != "$(field digest <<< "$cs")" ]]; then
      echo "$shape: the two meshes differ" >&2; echo "$cpp" >&2; echo "$cs" >&2; exit 1
    fi
    c="$(field ms <<< "$cpp")"; s="$(field ms <<< "$cs")"; k="$(field msKept <<< "$cs")"
    awk -v s="$s" -v c="$c" 'BEGIN { print s / c }' >> "$work/ratios"
    awk -v k="$k" -v c="$c" 'BEGIN { print k / c }' >> "$work/kept"
    echo "$shape round $r: C++ ${c} ms, safe ${s} ms, kept ${k} ms, meshBytes $(field meshBytes <<< "$cs"), peakBytes $(field peakBytes <<< "$cs")"
  done
  echo "$shape: median ms / C++ $(median < "$work/ratios"), msKept / C++ $(median < "$work/kept"), quads $(field quads <<< "$cs")"
done
echo "load after: $(uptime)"
