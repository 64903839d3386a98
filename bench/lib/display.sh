# Sourced by the benchmark scripts: makes sure there is a display, starting a virtual one (Xvfb) when
# there is none; it is stopped when the script exits.
BENCH_XVFB_PID=""
bench_display() {
  if [ -n "${DISPLAY:-}" ]; then return 0; fi
  command -v Xvfb >/dev/null || { echo "bench: Xvfb is needed for windowed runs (apt-get install xvfb)" >&2; return 1; }
  local n
  for n in $(seq 90 130); do
    if [ ! -e "/tmp/.X11-unix/X$n" ] && [ ! -e "/tmp/.X$n-lock" ]; then
      Xvfb ":$n" -screen 0 1920x1080x24 -nolisten tcp >/dev/null 2>&1 &
      BENCH_XVFB_PID=$!
      export DISPLAY=":$n"
      local _
      for _ in $(seq 1 100); do [ -e "/tmp/.X11-unix/X$n" ] && return 0; sleep 0.05; done
      echo "bench: Xvfb :$n did not start" >&2
      return 1
    fi
  done
  echo "bench: no free display number for Xvfb" >&2
  return 1
}
bench_display_stop() {
  if [ -n "$BENCH_XVFB_PID" ]; then kill "$BENCH_XVFB_PID" 2>/dev/null || true; wait "$BENCH_XVFB_PID" 2>/dev/null || true; BENCH_XVFB_PID=""; fi
}
