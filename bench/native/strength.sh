#!/usr/bin/env bash
# Sets the strength index's incremental repair beside a plain Dinic from zero flow after every cut
# (C++, -O2), on the same twenty cuts of the tower block at 140 (seventeen balls of radius 5, three
# rings), in one run: both print what falls after each cut, which must agree, and their total times.
#
#   bench/native/strength.sh              CORES=0-7 bench/native/strength.sh pins both to those cores
set -euo pipefail
root="$(cd "$(dirname "$0")/../.." && pwd)"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
pin=()
if [[ -n "${CORES:-}" ]]; then pin=(taskset -c "$CORES"); fi

g++ -O2 -std=c++17 -o "$work/dinic" "$root/bench/native/dinic.cpp"
dotnet build "$root/tools/VoxTool" -c Release -m:4 -v q -nologo > "$work/build.log" || { cat "$work/build.log"; exit 1; }
voxtool="$root/tools/VoxTool/bin/Release/net10.0/voxtool"
model="$root/assets/models/buildings/towerblock.vox"

cuts=()
for z in 12 30 48 66 84; do for x in 8 30 52; do cuts+=("sphere:$x,3,$z,5"); done; done
cuts+=(sphere:3,17,20,5 sphere:56,17,40,5 box:0,0,70,60,12,73 box:0,22,70,60,34,73 box:0,0,90,44,34,93)
options=()
for c in "${cuts[@]}"; do options+=(--cut "$c"); done

echo "cores: $(nproc)${CORES:+, pinned to $CORES}; $(uptime)"
cs="$("${pin[@]}" "$voxtool" islands "$model" --strength 140 "${options[@]}" --repeat 5 --json)"
cpp="$("${pin[@]}" "$work/dinic" "$model" 140 "${cuts[@]}")"
falls() { sed -e 's/"ms[A-Za-z]*":[0-9.]*,\{0,1\}//g' -e 's/,}/}/g'; }
[[ "$(echo "$cs" | falls)" == "$(echo "$cpp" | falls)" ]] || { echo "the two differ:"; echo "$cs"; echo "$cpp"; exit 1; }
ms() { grep -o "\"$1\":[0-9.]*" | cut -d: -f2; }
a="$(echo "$cs" | ms ms)"; b="$(echo "$cpp" | ms ms)"
echo "same cells fall after all ${#cuts[@]} cuts; strength index ${a} ms (median of 5), plain Dinic ${b} ms: ratio $(awk -v a="$a" -v b="$b" 'BEGIN { printf "%.0f", b / a }')"
