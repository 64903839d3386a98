#!/usr/bin/env bash
# Starts the App many times, windowed (under one Xvfb) and headless, and counts the starts whose JIT
# check compiled a trace. LuaJIT that cannot place machine code near its library compiles nothing and
# runs scripts many times slower, so every start must pass.
# Usage: bench/jit-starts.sh [STARTS_PER_MODE]   (default 100: 200 starts in all)
set -euo pipefail
cd "$(dirname "$0")/.."
source scripts/setup.sh
source bench/lib/display.sh
source bench/lib/build.sh

per_mode="${1:-100}"
bench_build src/Kestrel.App/Kestrel.App.csproj
scripts/build-content.sh Release >/dev/null
app=(dotnet src/Kestrel.App/bin/Release/net10.0/Kestrel.dll)

work="$(mktemp -d)"
trap 'bench_display_stop; rm -rf "$work"' EXIT
bench_display

failed=0
for mode in windowed headless; do
  flags=(); [ "$mode" = headless ] && flags=(--headless)
  ok=0; min_free=""
  for i in $(seq 1 "$per_mode"); do
    log="$work/$mode-$i.log"
    # One data folder per mode: after the first start the modules are current, as for a returning player.
    rc=0
    "${app[@]}" "${flags[@]}" --frames 3 --data-dir "$work/data-$mode" --log-file "$log" >"$work/out" 2>&1 || rc=$?
    line=$(grep -F '[LuaJIT]' "$log" 2>/dev/null | head -1 || true)
    if [ -z "$line" ]; then
      echo "$mode start $i: no JIT check in the log (exit $rc); its last lines:"
      tail -5 "$work/out" | sed 's/^/    /'
    fi
    if grep -qF 'the JIT compiles traces' <<<"$line"; then
      ok=$((ok + 1))
      free=$(sed -E 's/.*free code window ([0-9]+) MiB.*/\1/' <<<"$line")
      if [[ "$free" =~ ^[0-9]+$ ]] && { [ -z "$min_free" ] || [ "$free" -lt "$min_free" ]; }; then min_free=$free; fi
    else
      failed=$((failed + 1))
      [ -n "$line" ] && echo "$mode start $i: $line"
    fi
  done
  echo "$mode: $ok of $per_mode starts compiled traces (smallest free code window ${min_free:-unknown} MiB)"
done
total=$((per_mode * 2))
echo "jit-starts: $((total - failed)) of $total starts compiled traces"
[ "$failed" -eq 0 ]
