#!/usr/bin/env bash
# Fuzzes the .vox reader with AFL++ over SharpFuzz for SECONDS seconds (default 60).
# Installs what it needs; exits non-zero when the fuzzer finds a crash or a hang.
set -euo pipefail

duration=${1:-60}
here=$(cd "$(dirname "$0")" && pwd)
work=${FUZZ_WORK:-$here/.work}
mkdir -p "$work"

if ! command -v afl-fuzz >/dev/null; then
    apt-get update -qq
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq afl++ >/dev/null
fi
if [ ! -x "$work/tools/sharpfuzz" ]; then
    dotnet tool install --tool-path "$work/tools" SharpFuzz.CommandLine --version 2.3.0 >/dev/null
fi

rm -rf "$work/out" "$work/findings"
dotnet build -c Release "$here/Cubeload.Fuzz" -o "$work/out" -v quiet -nologo >/dev/null
# Coverage feedback comes from instrumenting the reader's assembly in place.
"$work/tools/sharpfuzz" "$work/out/Cubeload.dll"

export AFL_SKIP_BIN_CHECK=1 AFL_NO_UI=1 AFL_SKIP_CPUFREQ=1 AFL_NO_AFFINITY=1
export AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES=1 AFL_FORKSRV_INIT_TMOUT=60000
# A read that takes two seconds counts as a hang.
afl-fuzz -V "$duration" -i "$here/corpus" -o "$work/findings" -t 2000 -m none \
    -- dotnet "$work/out/Cubeload.Fuzz.dll" > "$work/afl.log" 2>&1 || {
    echo "afl-fuzz failed:" >&2
    tail -n 30 "$work/afl.log" >&2
    exit 2
}

stats="$work/findings/default/fuzzer_stats"
[ -f "$stats" ] && grep -E '^(execs_done|execs_per_sec|corpus_count|saved_crashes|saved_hangs) ' "$stats"

findings=$(find "$work/findings/default/crashes" "$work/findings/default/hangs" -type f ! -name README.txt 2>/dev/null | wc -l)
if [ "$findings" -ne 0 ]; then
    echo "fuzzing found $findings failing input(s):" >&2
    for input in $(find "$work/findings/default/crashes" "$work/findings/default/hangs" -type f ! -name README.txt); do
        echo "== $input" >&2
        dotnet "$work/out/Cubeload.Fuzz.dll" --check "$input" 2>&1 | head -n 5 >&2 || true
    done
    exit 1
fi
echo "no findings in $duration seconds"
