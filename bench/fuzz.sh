#!/usr/bin/env bash
# Coverage-guided fuzzing of the readers of outside input (bench/Kestrel.Fuzz), with AFL++ over
# SharpFuzz-instrumented assemblies. Each target runs for N inputs from its committed seeds
# (bench/fuzz-seeds/TARGET, with the tokens of bench/fuzz-dicts/TARGET.dict for the JSON readers). Inputs
# that crash are copied to bench/fuzz-crashes/TARGET; every input kept there (each one also a regression
# test of the reader) is replayed at the end.
#
#   bench/fuzz.sh [N] [TARGET...]     N defaults to 1000000; targets default to all
#   FUZZ_JOBS=K                       targets fuzzed at once (default: half the cores, at least 1)
#
# Prints one line per target: inputs run, paths found and crashes; exits 1 when any target crashed or its
# fuzzer stopped before its inputs were run.
set -euo pipefail
cd "$(dirname "$0")/.."
N="${1:-1000000}"
shift || true
ALL=(bundle asset template moduleconfig manifest dependency pb socketframes serverframes bytebuffer)
TARGETS=("${@:-${ALL[@]}}")
[ ${#TARGETS[@]} -eq 0 ] && TARGETS=("${ALL[@]}")
WORK="${FUZZ_WORK:-bench/.fuzz}"
JOBS="${FUZZ_JOBS:-$(( $(nproc) / 2 > 0 ? $(nproc) / 2 : 1 ))}"

if ! command -v afl-fuzz >/dev/null; then
    echo "installing afl++ (Debian package)"
    if [ "$(id -u)" = 0 ]; then SUDO=""; else SUDO="sudo"; fi
    $SUDO apt-get update -qq && DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq afl++ >/dev/null
fi
mkdir -p "$WORK/tools"
if [ ! -x "$WORK/tools/sharpfuzz" ]; then
    echo "installing the SharpFuzz instrumenter (dotnet tool)"
    dotnet tool install SharpFuzz.CommandLine --version 2.3.0 --tool-path "$WORK/tools" >/dev/null
fi

echo "building and instrumenting the fuzz targets"
rm -rf "$WORK/bin" "$WORK/plain"
dotnet publish bench/Kestrel.Fuzz/Kestrel.Fuzz.csproj -c Release -o "$WORK/plain" -nologo -v q >/dev/null
# Instrumented code runs only under the fuzzer; inputs are replayed with the plain copy.
cp -r "$WORK/plain" "$WORK/bin"
for assembly in Kestrel.Engine Kestrel.Lua Kestrel.ModuleDocuments Kestrel.Shell Kestrel.GameServer; do
    "$WORK/tools/sharpfuzz" "$WORK/bin/$assembly.dll" >/dev/null
done

export AFL_SKIP_BIN_CHECK=1 AFL_NO_UI=1 AFL_SKIP_CPUFREQ=1 AFL_NO_AFFINITY=1 AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES=1
export DOTNET_TieredPGO=0

run_target() {
    local target="$1" out="$WORK/out/$1"
    rm -rf "$out"
    mkdir -p "$out"
    local dict=()
    [ -f "bench/fuzz-dicts/$target.dict" ] && dict=(-x "bench/fuzz-dicts/$target.dict")
    # -E stops after about N executions; -t is generous because the first inputs also start the runtime.
    afl-fuzz -i "bench/fuzz-seeds/$target" -o "$out" "${dict[@]}" -E "$N" -t 10000 -m none -- "$WORK/bin/Kestrel.Fuzz" "$target" \
        >"$out/afl.log" 2>&1 || { echo "$target: afl-fuzz failed, see $out/afl.log"; tail -5 "$out/afl.log"; touch "$out/failed"; return 1; }
}

pids=()
running=0
for target in "${TARGETS[@]}"; do
    [ -d "bench/fuzz-seeds/$target" ] || { echo "unknown target $target (known: ${ALL[*]})"; exit 2; }
    echo "fuzzing $target for $N inputs"
    run_target "$target" &
    pids+=($!)
    running=$((running + 1))
    if [ "$running" -ge "$JOBS" ]; then wait -n || true; running=$((running - 1)); fi
done
wait || true

total_crashes=0
failed=0
for target in "${TARGETS[@]}"; do
    stats="$WORK/out/$target/default/fuzzer_stats"
    if [ ! -f "$stats" ]; then echo "$target: no result"; failed=$((failed + 1)); continue; fi
    # A fuzzer that stopped early (a full disk, say) has not run its inputs: the target fails, whatever it found.
    if [ -f "$WORK/out/$target/failed" ]; then echo "$target: the fuzzer stopped early, see $WORK/out/$target/afl.log; run it again"; failed=$((failed + 1)); continue; fi
    execs=$(awk -F': *' '$1 ~ /^execs_done/ {print $2}' "$stats")
    paths=$(awk -F': *' '$1 ~ /^corpus_count/ {print $2}' "$stats")
    crashes=$(find "$WORK/out/$target/default/crashes" -type f -name 'id:*' | wc -l)
    hangs=$(find "$WORK/out/$target/default/hangs" -type f -name 'id:*' | wc -l)
    if [ "$crashes" -gt 0 ]; then
        mkdir -p "bench/fuzz-crashes/$target"
        cp "$WORK/out/$target/default/crashes"/id:* "bench/fuzz-crashes/$target/"
        "$WORK/plain/Kestrel.Fuzz" "$target" "$WORK/out/$target/default/crashes" | grep -v '^   at System' | tail -20 || true
    fi
    echo "fuzz $target: $execs inputs, $paths paths, $crashes crashes, $hangs hangs"
    total_crashes=$((total_crashes + crashes))
done
# Inputs that once crashed (committed under bench/fuzz-crashes) must stay refused cleanly.
for dir in bench/fuzz-crashes/*/; do
    [ -d "$dir" ] || continue
    target=$(basename "$dir")
    result=$("$WORK/plain/Kestrel.Fuzz" "$target" "$dir" | tail -1) || total_crashes=$((total_crashes + 1))
    echo "earlier crashes of $target: $result"
done
echo "fuzz: ${#TARGETS[@]} targets, $total_crashes crashes, $failed not run to the end"
[ "$total_crashes" -eq 0 ] && [ "$failed" -eq 0 ]
