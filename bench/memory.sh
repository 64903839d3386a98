#!/usr/bin/env bash
# Resident memory of the windowed lobby against LÖVE 11.4's idle window (installed from Debian when
# missing), both 1280x720 under one display (an Xvfb started here when there is none): each side's
# resident set one minute after it is up, and both over MINUTES minutes (default 10) to show growth.
# Usage: bench/memory.sh   (MINUTES=10)
set -euo pipefail
cd "$(dirname "$0")/.."
source scripts/setup.sh
source bench/lib/display.sh
source bench/lib/build.sh
source bench/lib/love.sh
bench_love
minutes="${MINUTES:-10}"
bench_build Kestrel.slnx
scripts/build-content.sh Release >/dev/null

work="$(mktemp -d)"
pids=()
cleanup() {
  for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; wait "$p" 2>/dev/null || true; done
  bench_display_stop
  rm -rf "$work"
}
trap cleanup EXIT
bench_display

rss_mib() { awk '/^VmRSS:/ { printf "%.0f", $2 / 1024 }' "/proc/$1/status"; }
wait_line() { # FILE TEXT SECONDS
  local _
  for _ in $(seq 1 $(($3 * 10))); do grep -qF "$2" "$1" 2>/dev/null && return 0; sleep 0.1; done
  echo "memory.sh: '$2' did not appear in $1 within $3 s" >&2; return 1
}

app=(dotnet src/Kestrel.App/bin/Release/net10.0/Kestrel.dll --size 1280x720 --data-dir "$work/data")
# One start to bring every module current, as for a returning player.
"${app[@]}" --seconds 20 --log-file "$work/first.log" >/dev/null 2>&1 &
pids+=($!); wait_line "$work/first.log" "[lobby] lobby ready" 60; kill "${pids[-1]}"; wait "${pids[-1]}" 2>/dev/null || true

mkdir -p "$work/love"
printf 'function love.conf(t) t.window.width, t.window.height = 1280, 720 end\n' >"$work/love/conf.lua"
printf 'function love.draw() end\n' >"$work/love/main.lua"
love_bin="$(command -v love || echo /usr/games/love)"

"${app[@]}" --seconds $((minutes * 60 + 30)) --log-file "$work/kestrel.log" >/dev/null 2>&1 &
kestrel=$!; pids+=($kestrel)
wait_line "$work/kestrel.log" "[lobby] lobby ready" 60
"$love_bin" "$work/love" >/dev/null 2>&1 &
love=$!; pids+=($love)

echo "memory: resident set (VmRSS), MiB, every 30 s from the lobby / LÖVE's window being up"
printf '  %6s %9s %9s\n' "s" "Kestrel" "LÖVE"
samples=()
for t in $(seq 30 30 $((minutes * 60))); do
  sleep 30
  k=$(rss_mib "$kestrel"); l=$(kill -0 "$love" 2>/dev/null && rss_mib "$love" || echo "-")
  samples+=("$k")
  printf '  %6d %9s %9s\n' "$t" "$k" "$l"
  if [ "$t" -eq 60 ]; then k60=$k; l60=$l; fi
done
[ -n "${k60:-}" ] || { echo "memory.sh: the run was shorter than a minute" >&2; exit 1; }
awk -v k="$k60" -v l="$l60" 'BEGIN { printf "after one minute: Kestrel lobby %d MiB, LÖVE idle window %d MiB\nratio memory Kestrel lobby/LÖVE idle window: %.2f (goal ≤ 2.00)\n", k, l, k / l }'
first=${samples[1]:-$k60}; last=${samples[-1]}
echo "Kestrel from one minute to $minutes minutes: $first → $last MiB ($((last - first)) MiB; goal: no growth)"
