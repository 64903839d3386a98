#!/usr/bin/env bash
# Runs one benchmark of bench/Kestrel.Bench three times, each in its own process, and prints every run's
# output followed by the median of each ratio across the runs (the figure to report).
# Usage: bench/median.sh NAME [ARGS...]   (RUNS=5 for more runs; windowed benchmarks get an Xvfb when there is no display)
set -euo pipefail
cd "$(dirname "$0")/.."
source scripts/setup.sh
source bench/lib/display.sh
source bench/lib/build.sh
source bench/lib/median.sh
[ $# -ge 1 ] || { echo "usage: bench/median.sh NAME [ARGS...]" >&2; exit 2; }
runs="${RUNS:-3}"
bench_build Kestrel.slnx
[ -x scripts/build-content.sh ] && scripts/build-content.sh Release >/dev/null
out="$(mktemp)"
trap 'bench_display_stop; rm -f "$out"' EXIT
bench_display
for i in $(seq 1 "$runs"); do
  echo "== $1, run $i of $runs"
  dotnet bench/Kestrel.Bench/bin/Release/net10.0/Kestrel.Bench.dll "$@" | tee -a "$out"
done
echo "== $1: medians"
bench_medians "$out"
