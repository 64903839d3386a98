#!/usr/bin/env bash
# Builds the demo content with the built content tool: the remote layout into build/content/ and the App's
# built-in copy into its StreamingAssets folder. Does nothing (quickly) when the sources did not change.
# Usage: scripts/build-content.sh [Debug|Release]
set -euo pipefail
cd "$(dirname "$0")/.."
config="${1:-Debug}"
tool="src/Kestrel.Content.Tool/bin/$config/net10.0/kestrel-content.dll"
if [ ! -f "$tool" ]; then
  dotnet build src/Kestrel.Content.Tool/Kestrel.Content.Tool.csproj -c "$config" -nologo -v q
fi
dotnet "$tool" build content build/content --builtin-out "src/Kestrel.App/bin/$config/net10.0/StreamingAssets"
