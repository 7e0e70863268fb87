#!/usr/bin/env bash
# Builds, packs content/ into out/package and starts the client with its embedded development services.
# Options are passed to the client (see README.md); --package and --data default to out/package and out/data.
set -euo pipefail
cd "$(dirname "$0")"
source scripts/prepare.sh
kerno_prepare

dotnet build src/Client/Client.csproj -c Release -nologo -v quiet

defaults=()
offscreen=0
help=0
for arg in "$@"; do
  case "$arg" in
    --offscreen) offscreen=1 ;;
    --help|-h) help=1 ;;
    --package) defaults+=(had-package) ;;
    --data) defaults+=(had-data) ;;
  esac
done
client=(dotnet src/Client/bin/Release/net10.0/KernoClient.dll)
[[ " ${defaults[*]-} " == *" had-package "* ]] || client+=(--package out/package)
[[ " ${defaults[*]-} " == *" had-data "* ]] || client+=(--data out/data)
client+=("$@")

# The client answers --help and refuses bad options (an unknown market, a data folder that takes no files)
# before anything is packed.
[ $help -eq 0 ] || exec "${client[@]}"
"${client[@]}" --check || exit $?

dotnet build tools/Packer/Packer.csproj -c Release -nologo -v quiet
packer=(dotnet tools/Packer/bin/Release/net10.0/KernoPacker.dll --content content --out out)
# The package ships resource version 1001457: start-up, the start screen and the login panel. The update server
# offers 1001458 or later, which adds the world, its interface and the character (fetched by the first start's
# update) and the regions fetched while playing; repacking changed content serves it as the next version, so a
# data folder that installed an earlier pack updates to it, and unchanged content is no update.
"${packer[@]}" --package-version 1001457 --res-version-at-least 1001458

if [ $offscreen -eq 0 ] && [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
  echo "No display found: starting the client under a virtual screen (Xvfb)."
  if [ -z "${XDG_RUNTIME_DIR:-}" ]; then XDG_RUNTIME_DIR=$(mktemp -d); export XDG_RUNTIME_DIR; fi
  exec xvfb-run -a -s "-screen 0 1920x1080x24" "${client[@]}"
fi
exec "${client[@]}"
