#!/usr/bin/env bash
# Lua-driven sprites: N images moved by Lua every frame in a 1280x720 window, Kestrel against LÖVE 11.4
# (installed from Debian when missing), both under the same display (an Xvfb started here when there is
# none). Prints the main thread's CPU time per frame, the median of three runs per engine and count, and
# the ratios. Usage: bench/sprites.sh [COUNTS...]   (default 500 2000 5000 10000)
set -euo pipefail
cd "$(dirname "$0")/.."
source scripts/setup.sh
source bench/lib/display.sh
source bench/lib/build.sh
source bench/lib/love.sh
bench_love
bench_build bench/Kestrel.Bench/Kestrel.Bench.csproj
trap bench_display_stop EXIT
bench_display
dotnet bench/Kestrel.Bench/bin/Release/net10.0/Kestrel.Bench.dll sprites "$@"
