#!/usr/bin/env bash
# Installs what the build and the tests need, only what is missing. Safe to run again.
set -euo pipefail
cd "$(dirname "$0")/.."

need_apt=()
have() { command -v "$1" >/dev/null 2>&1; }
pkg_installed() { dpkg-query -W -f='${Status}' "$1" 2>/dev/null | grep -q "install ok installed"; }

# Window tests run under a virtual X server with software OpenGL.
for p in xvfb xauth libgl1 libgl1-mesa-dri libx11-6 fontconfig fonts-dejavu-core \
         lua5.1 lua-cjson lua-lpeg lua-bitop zip unzip; do
  pkg_installed "$p" || need_apt+=("$p")
done
for p in $(cat scripts/apt-extra.txt 2>/dev/null || true); do
  pkg_installed "$p" || need_apt+=("$p")
done

# npm comes with some Node.js builds; Debian ships it apart.
have npm || need_apt+=(npm)

if [ ${#need_apt[@]} -gt 0 ]; then
  if [ "$(id -u)" -ne 0 ] && ! have sudo; then
    echo "setup: missing Debian packages: ${need_apt[*]} (install them as root)" >&2
    exit 1
  fi
  SUDO=""; [ "$(id -u)" -ne 0 ] && SUDO=sudo
  echo "setup: installing ${need_apt[*]}"
  $SUDO apt-get update -qq || true
  DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq "${need_apt[@]}" >/dev/null
fi

# npm test peers (a real WebSocket server and the like), when the project has them.
if [ -f tests/peers/package.json ] && have npm; then
  if [ ! -d tests/peers/node_modules ] || [ tests/peers/package.json -nt tests/peers/node_modules ]; then
    (cd tests/peers && npm ci --no-audit --no-fund --silent 2>/dev/null || npm install --no-audit --no-fund --silent)
    touch tests/peers/node_modules
  fi
fi
