#!/usr/bin/env bash
# Installs what the window tests need: a virtual X screen, X input events and clipboard, window grabs (xwd), jq, a sound
# server with a null sink and a tool to measure recordings, the fonts the program draws with, and the
# libraries raylib loads at run time, zip and a desktop entry checker for the packed game, and openssl for the game tests' check of the sealing. Quick when everything is already there.
set -euo pipefail

packages=(xvfb xdotool x11-apps xclip jq pulseaudio pulseaudio-utils sox fonts-dejavu-core fontconfig openssl zip desktop-file-utils
  libgl1 libegl1 libgl1-mesa-dri libasound2 libx11-6 libxrandr2 libxinerama1 libxcursor1 libxi6 libxtst6 libxkbcommon0)

missing=()
for p in "${packages[@]}"; do
  if ! dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed"; then
    missing+=("$p")
  fi
done

if [ ${#missing[@]} -eq 0 ]; then
  echo "window-deps: all installed"
  exit 0
fi

echo "window-deps: installing ${missing[*]}"
SUDO=""
if [ "$(id -u)" -ne 0 ]; then
  SUDO="sudo"
fi
export DEBIAN_FRONTEND=noninteractive
$SUDO apt-get update -qq
$SUDO apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
echo "window-deps: done"
