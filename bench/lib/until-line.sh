#!/usr/bin/env bash
# Runs COMMAND and ends it the moment a line of its output (stdout or stderr) contains MARKER, so that a
# timing tool measures launch to that line and nothing after it. Fails when the command ends first.
# Usage: bench/lib/until-line.sh MARKER COMMAND [ARGS...]
set -uo pipefail
marker="$1"; shift
coproc RUN { exec "$@" 2>&1; }
pid=$RUN_PID
while IFS= read -r line <&"${RUN[0]}"; do
  if [[ "$line" == *"$marker"* ]]; then
    kill -KILL "$pid" 2>/dev/null
    wait "$pid" 2>/dev/null
    exit 0
  fi
done
wait "$pid" 2>/dev/null
echo "until-line: '$*' ended before printing '$marker'" >&2
exit 1
