#!/usr/bin/env bash
# A long windowed session for LuaJIT: compiles TRACES traces (default 100000) in fresh hot loops, PER_FRAME
# a frame (default 40) while a window draws, so the JIT flushes and re-allocates its machine code many
# times; prints the traces, the flushes and the machine-code allocation failures (goal: none).
# Usage: bench/jit-soak.sh [TRACES [PER_FRAME]]
set -euo pipefail
cd "$(dirname "$0")/.."
source scripts/setup.sh
source bench/lib/display.sh
source bench/lib/build.sh
bench_build bench/Kestrel.Bench/Kestrel.Bench.csproj
trap bench_display_stop EXIT
bench_display
dotnet bench/Kestrel.Bench/bin/Release/net10.0/Kestrel.Bench.dll jit-soak "$@"
