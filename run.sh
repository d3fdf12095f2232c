#!/usr/bin/env bash
# Installs what is missing, builds, and plays the sample. Arguments go to the player; try --help.
set -euo pipefail
root=$(cd "$(dirname "$0")" && pwd)
source "$root/Tools/system-packages.sh"

install_packages "${player_packages[@]}"
dotnet build "$root/Player" -c Release --nologo -v quiet

if [[ $(uname) == Linux && -z ${DISPLAY:-}${WAYLAND_DISPLAY:-} && " $* " != *" --headless "* ]]; then
  echo "There is no display, so the player runs headless. Ctrl-C ends it."
  set -- --headless "$@"
fi

exec "$root/artifacts/bin/Player/release/Player" "$@"
