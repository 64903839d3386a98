# Sourced by the benchmark scripts: bench_build PROJECT builds it in Release, quietly, and shows the
# compiler's output and stops when the build fails.
bench_build() {
  local out
  if ! out=$(dotnet build "$1" -c Release -nologo -v q 2>&1); then
    echo "$out" >&2
    echo "bench: building $1 failed" >&2
    exit 1
  fi
}
