#!/usr/bin/env bash
# Builds everything and starts the game in a window, with the embedded content server.
# Extra arguments go to the App (see README for its flags).
set -euo pipefail
cd "$(dirname "$0")"
bash scripts/setup.sh
dotnet build Kestrel.slnx -c Release -nologo -v q
if [ -x scripts/build-content.sh ]; then scripts/build-content.sh Release; fi
exec dotnet src/Kestrel.App/bin/Release/net10.0/Kestrel.dll "$@"
