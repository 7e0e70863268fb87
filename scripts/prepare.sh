# Sourced by run.sh and test.sh: installs the Debian packages the client needs and checks the .NET SDK.
KERNO_PACKAGES=(libgl1-mesa-dri libegl1 libegl-mesa0 xvfb xauth liblua5.4-0 lua-lpeg fonts-wqy-microhei fonts-dejavu-core ffmpeg g++ librecast-dev)

kerno_missing_packages() {
  local pkg
  for pkg in "${KERNO_PACKAGES[@]}"; do
    dpkg-query -W -f='${Status}' "$pkg" 2>/dev/null | grep -q "install ok installed" || echo "$pkg"
  done
}

kerno_prepare() {
  if command -v dpkg-query >/dev/null 2>&1; then
    local missing
    missing=$(kerno_missing_packages | tr '\n' ' ')
    if [ -n "${missing// /}" ]; then
      echo "Installing missing system packages: $missing"
      local sudo=""
      [ "$(id -u)" -ne 0 ] && sudo="sudo"
      $sudo apt-get update -qq
      # shellcheck disable=SC2086
      DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq --no-install-recommends $missing
    fi
  else
    echo "Not a Debian system: install these packages yourself: ${KERNO_PACKAGES[*]}" >&2
  fi
  if ! command -v dotnet >/dev/null 2>&1; then
    echo "The .NET 10 SDK is required (dotnet on PATH); install it and run this again." >&2
    exit 1
  fi
  export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
}
