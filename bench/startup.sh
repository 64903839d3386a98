#!/usr/bin/env bash
# Start-up against LÖVE 11.4 (installed from Debian when missing), windowed, under one display (an Xvfb
# started here when there is none): hyperfine times Kestrel from launch to the lobby's ready line, with
# every module current, and LÖVE from launch to the end of the first frame of a minimal game. Each side
# is ended the moment it prints its line (bench/lib/until-line.sh), so neither pays for shutting down.
# Three hyperfine runs; prints the ratio of the medians of each and the median ratio, then where
# Kestrel's time goes (the App's own log lines, median of 7 starts).
# Usage: bench/startup.sh   (RUNS=3 hyperfine runs, STARTS=10 starts each)
set -euo pipefail
cd "$(dirname "$0")/.."
source scripts/setup.sh
source bench/lib/display.sh
source bench/lib/build.sh
source bench/lib/love.sh
source bench/lib/median.sh
bench_love
if ! command -v hyperfine >/dev/null; then
  echo "startup.sh: installing hyperfine (Debian package hyperfine)"
  kestrel_sudo apt-get update -q && kestrel_sudo env DEBIAN_FRONTEND=noninteractive apt-get install -y -q --no-install-recommends hyperfine
fi
command -v jq >/dev/null || { kestrel_sudo env DEBIAN_FRONTEND=noninteractive apt-get install -y -q --no-install-recommends jq; }
runs="${RUNS:-3}"
starts="${STARTS:-10}"
bench_build Kestrel.slnx
scripts/build-content.sh Release >/dev/null

work="$(mktemp -d)"
trap 'bench_display_stop; rm -rf "$work"' EXIT
bench_display

love_bin="$(command -v love || echo /usr/games/love)"
mkdir -p "$work/love"
cat >"$work/love/conf.lua" <<'LUA'
function love.conf(t)
  t.window.width, t.window.height, t.window.title = 1280, 720, "LÖVE one frame"
end
LUA
# The first frame is drawn and shown before the second update runs.
cat >"$work/love/main.lua" <<'LUA'
local frames = 0
function love.update()
  frames = frames + 1
  if frames == 2 then io.write("first frame shown\n") io.flush() love.event.quit() end
end
function love.draw() love.graphics.print("Hello", 40, 40) end
LUA

app=(dotnet src/Kestrel.App/bin/Release/net10.0/Kestrel.dll --size 1280x720 --seconds 60 --data-dir "$work/data")
until_line=bench/lib/until-line.sh
# One start to bring every module current; the timed starts download nothing.
"$until_line" "[lobby] lobby ready" "${app[@]}"

printf -v kestrel_cmd '%q ' "$until_line" "[lobby] lobby ready" "${app[@]}"
printf -v love_cmd '%q ' "$until_line" "first frame shown" "$love_bin" "$work/love"
for i in $(seq 1 "$runs"); do
  echo "== hyperfine run $i of $runs"
  hyperfine -N --warmup 2 --runs "$starts" --export-json "$work/run$i.json" \
    -n "Kestrel to the lobby" "$kestrel_cmd" -n "LÖVE one frame" "$love_cmd"
  k=$(jq '.results[0].median' "$work/run$i.json"); l=$(jq '.results[1].median' "$work/run$i.json")
  awk -v k="$k" -v l="$l" 'BEGIN { printf "medians: Kestrel %.0f ms, LÖVE %.0f ms\nratio start-up Kestrel lobby/LÖVE one frame: %.2f (goal ≤ 2.50)\n", k * 1000, l * 1000, k / l }' | tee -a "$work/ratios"
done
echo "== medians"
bench_medians "$work/ratios"
echo "== where Kestrel's time goes"
dotnet bench/Kestrel.Bench/bin/Release/net10.0/Kestrel.Bench.dll startup-split 7 "$work/data"
