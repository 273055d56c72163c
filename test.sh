#!/usr/bin/env bash
# Runs every test of Fruvela. On a fresh Debian machine, as root, it first installs and starts what the
# tests need: PostgreSQL for the server tests, a virtual X screen, xdotool and a PulseAudio null sink for
# the window tests.
set -euo pipefail
cd "$(dirname "$0")"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

if [ "$(id -u)" = "0" ] && command -v apt-get >/dev/null 2>&1; then
    # shellcheck source=.ci/server-deps.sh
    source .ci/server-deps.sh
    if [ -f .ci/window-deps.sh ]; then
        bash .ci/window-deps.sh
    fi
fi

dotnet build Fruvela.slnx -c Release -warnaserror
dotnet test Fruvela.slnx -c Release --no-build "$@"
