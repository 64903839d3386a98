#!/usr/bin/env bash
# Runs every test project and ends with one line: "tests: N passed, M failed".
set -uo pipefail
cd "$(dirname "$0")"
bash scripts/setup.sh || { echo "tests: 0 passed, 1 failed"; exit 1; }

if ! dotnet build Kestrel.slnx -c Debug -nologo -v q; then
  echo "tests: 0 passed, 1 failed"
  exit 1
fi
if [ -x scripts/build-content.sh ]; then
  scripts/build-content.sh Debug || { echo "tests: 0 passed, 1 failed"; exit 1; }
fi

# Screenshot tests need a display; start a virtual one when there is none.
XVFB_PID=""
if [ -z "${DISPLAY:-}" ]; then
  for n in $(seq 90 110); do
    if [ ! -e "/tmp/.X11-unix/X$n" ] && [ ! -e "/tmp/.X$n-lock" ]; then
      Xvfb ":$n" -screen 0 1920x1080x24 -nolisten tcp >/dev/null 2>&1 &
      XVFB_PID=$!
      export DISPLAY=":$n"
      for _ in $(seq 1 50); do [ -e "/tmp/.X11-unix/X$n" ] && break; sleep 0.1; done
      break
    fi
  done
fi
trap '[ -n "$XVFB_PID" ] && kill "$XVFB_PID" 2>/dev/null' EXIT

passed=0; failed=0
for proj in tests/*/*.csproj; do
  # The shared test kit is a library of the test projects, with no tests of its own.
  grep -q '<IsTestProject>true</IsTestProject>' "$proj" || continue
  name=$(basename "$proj" .csproj)
  out=$(mktemp)
  dotnet test "$proj" -c Debug --no-build -nologo 2>&1 | tee "$out"
  rc=${PIPESTATUS[0]}
  summary=$(grep -E '(Passed|Failed)! +- +Failed: +[0-9]+, +Passed: +[0-9]+' "$out" | tail -1)
  if [ -n "$summary" ]; then
    f=$(sed -E 's/.*Failed: +([0-9]+).*/\1/' <<<"$summary")
    p=$(sed -E 's/.*Passed: +([0-9]+).*/\1/' <<<"$summary")
    passed=$((passed + p)); failed=$((failed + f))
    if [ "$rc" -ne 0 ] && [ "$f" -eq 0 ]; then failed=$((failed + 1)); echo "test.sh: $name exited $rc"; fi
  elif grep -q 'No test is available' "$out"; then
    :
  else
    echo "test.sh: $name produced no result (exit $rc)"
    failed=$((failed + 1))
  fi
  rm -f "$out"
done

# The demo content's scenarios, run inside the headless game as a player would use it; each scenario
# counts as one test.
scen_data=$(mktemp -d)
scen_out="$scen_data.out"
timeout 600 dotnet src/Kestrel.App/bin/Debug/net10.0/Kestrel.dll --headless --data-dir "$scen_data" --test content/scenarios \
  2>"$scen_data.log" | tee "$scen_out"
rc=${PIPESTATUS[0]}
summary=$(grep -E '^scenarios: [0-9]+ passed, [0-9]+ failed$' "$scen_out" | tail -1)
if [ -n "$summary" ]; then
  p=$(sed -E 's/^scenarios: ([0-9]+) passed.*/\1/' <<<"$summary")
  f=$(sed -E 's/.* ([0-9]+) failed$/\1/' <<<"$summary")
  passed=$((passed + p)); failed=$((failed + f))
  if [ "$rc" -ne 0 ] && [ "$f" -eq 0 ]; then failed=$((failed + 1)); echo "test.sh: the scenario run exited $rc"; fi
else
  echo "test.sh: the scenario run produced no result (exit $rc); its log:"
  tail -20 "$scen_data.log"
  failed=$((failed + 1))
fi
rm -rf "$scen_data" "$scen_out" "$scen_data.log"
echo "tests: $passed passed, $failed failed"
[ "$failed" -eq 0 ]
