#!/usr/bin/env bash
# Builds and starts the client. Options are passed to the client (see README.md).
set -euo pipefail
cd "$(dirname "$0")"
source scripts/prepare.sh
kerno_prepare

dotnet build src/Client/Client.csproj -c Release -nologo -v quiet

client=(dotnet src/Client/bin/Release/net10.0/KernoClient.dll "$@")
offscreen=0
for arg in "$@"; do [ "$arg" = "--offscreen" ] && offscreen=1; done

if [ $offscreen -eq 0 ] && [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
  echo "No display found: starting the client under a virtual screen (Xvfb)."
  if [ -z "${XDG_RUNTIME_DIR:-}" ]; then XDG_RUNTIME_DIR=$(mktemp -d); export XDG_RUNTIME_DIR; fi
  exec xvfb-run -a -s "-screen 0 1920x1080x24" "${client[@]}"
fi
exec "${client[@]}"
