#!/usr/bin/env bash
# Hot-update benchmark. Serves a generated module of 40 bundles (100 MB) with `kestrel-content serve`
# over loopback HTTPS and measures the update manager against curl (downloads, two at a time), then
# the update manager's verification of M MB of installed files against equally parallel md5sum (MB=200 by
# default). Runs each three times and prints the median ratios. Usage: bench/hotupdate.sh   (PORT=18443 MB=200 RUNS=3)
set -euo pipefail
cd "$(dirname "$0")/.."
source scripts/setup.sh
source bench/lib/median.sh
for tool in curl md5sum xargs; do
  command -v "$tool" >/dev/null || { echo "hotupdate.sh: $tool is needed (apt-get install curl coreutils)" >&2; exit 1; }
done

port="${PORT:-18443}"
mb="${MB:-200}"
runs="${RUNS:-3}"
dotnet build bench/Kestrel.Bench/Kestrel.Bench.csproj -c Release -nologo -v q
dotnet build src/Kestrel.Content.Tool/Kestrel.Content.Tool.csproj -c Release -nologo -v q
bench=(dotnet bench/Kestrel.Bench/bin/Release/net10.0/Kestrel.Bench.dll)
serve=(dotnet src/Kestrel.Content.Tool/bin/Release/net10.0/kestrel-content.dll serve)

work="$(mktemp -d)"
server=""
cleanup() {
  if [ -n "$server" ]; then kill "$server" 2>/dev/null || true; wait "$server" 2>/dev/null || true; fi
  rm -rf "$work"
}
trap cleanup EXIT

url="https://127.0.0.1:$port/"
"${bench[@]}" hotupdate-download --prepare "$work/served"
"${serve[@]}" "$work/served" --port "$port" --cert-out "$work/cert.pem" >"$work/serve.out" 2>"$work/serve.log" &
server=$!
for _ in $(seq 1 300); do
  grep -q '^press Ctrl+C' "$work/serve.out" 2>/dev/null && break
  kill -0 "$server" 2>/dev/null || { cat "$work/serve.out" "$work/serve.log" >&2; exit 1; }
  sleep 0.1
done
grep -q '^press Ctrl+C' "$work/serve.out" || { echo "hotupdate.sh: the content server did not start in 30 s" >&2; exit 1; }
cat "$work/serve.out"

for i in $(seq 1 "$runs"); do
  echo "== downloads (kestrel-content serve, HTTPS, port $port), run $i of $runs"
  "${bench[@]}" hotupdate-download --url "$url" --cert "$work/cert.pem" | tee -a "$work/ratios"
  echo "== verification ($mb MB), run $i of $runs"
  "${bench[@]}" hotupdate-verify "$mb" | tee -a "$work/ratios"
done
echo "requests served: $(grep -c ' GET ' "$work/serve.log" || true)"
echo "== medians"
bench_medians "$work/ratios"
