#!/usr/bin/env bash
# Installs what Kestrel needs on a Debian machine, and nothing when it is all there.
# Run by run.sh and test.sh.
set -euo pipefail

KESTREL_APT_PACKAGES=(
  libluajit2-5.1-2 lua-cjson lua-lpeg lua-socket
  xvfb xauth
  libgl1 libglx-mesa0 libgl1-mesa-dri libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1 libasound2
  fontconfig fonts-noto-cjk fonts-dejavu-core
)

kestrel_sudo() {
  if [ "$(id -u)" -eq 0 ]; then "$@"; else sudo "$@"; fi
}

kestrel_install_packages() {
  # Checked first: without the SDK nothing can be built, so installing packages would be wasted.
  if ! command -v dotnet >/dev/null 2>&1; then
    echo "setup: the .NET 10 SDK is required (dotnet not found on PATH). Install dotnet-sdk-10.0 and run again." >&2
    exit 1
  fi
  local missing=()
  for p in "${KESTREL_APT_PACKAGES[@]}"; do
    # libluajit2 and libluajit are alternatives; either serves.
    if [ "$p" = libluajit2-5.1-2 ] && dpkg-query -W -f='${Status}' libluajit-5.1-2 2>/dev/null | grep -q 'install ok installed'; then
      continue
    fi
    dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q 'install ok installed' || missing+=("$p")
  done
  if [ ${#missing[@]} -gt 0 ]; then
    echo "setup: installing ${missing[*]}"
    kestrel_sudo apt-get update -q
    if ! kestrel_sudo env DEBIAN_FRONTEND=noninteractive apt-get install -y -q --no-install-recommends "${missing[@]}"; then
      # Older and newer Debian releases name the LuaJIT library differently.
      local alt=("${missing[@]/libluajit2-5.1-2/libluajit-5.1-2}")
      kestrel_sudo env DEBIAN_FRONTEND=noninteractive apt-get install -y -q --no-install-recommends "${alt[@]}"
    fi
  fi
}

kestrel_install_packages
