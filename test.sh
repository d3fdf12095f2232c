#!/usr/bin/env bash
# Installs what is missing, builds, and runs every test. Arguments go to the test runner, such as -class Tests.TimerTests.
set -euo pipefail
cd "$(dirname "$0")"
source Tools/system-packages.sh

install_packages "${player_packages[@]}" xvfb xdotool gzip
dotnet build -c Release --nologo
Configuration=Release dotnet format --verify-no-changes --no-restore
artifacts/bin/Tests/release/Tests "$@"
