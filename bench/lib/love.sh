# Sourced by the benchmark scripts that compare with LÖVE 11.4: installs Debian's package love when it is missing.
bench_love() {
  if command -v love >/dev/null 2>&1 || [ -x /usr/games/love ]; then return 0; fi
  echo "bench: installing LÖVE (Debian package love)"
  if [ "$(id -u)" -eq 0 ]; then
    apt-get update -q && DEBIAN_FRONTEND=noninteractive apt-get install -y -q --no-install-recommends love
  else
    sudo apt-get update -q && sudo env DEBIAN_FRONTEND=noninteractive apt-get install -y -q --no-install-recommends love
  fi
}
