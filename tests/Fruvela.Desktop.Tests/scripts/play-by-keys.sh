#!/usr/bin/env bash
# Plays one game with the keyboard only, inside a virtual X screen:
#   play-by-keys.sh DLL DATA_DIR STATE_FILE
# Keys 8, 8 and 2 stake on symbols 7, 7 and 1; Space starts the game.
set -euo pipefail
# shellcheck source=window.sh
source "$(dirname "$0")/window.sh"
dll=$1 data=$2 state=$3

dotnet "$dll" --width 540 --height 960 --frames 1020 --seed 3 --data-dir "$data" --state-file "$state" &
game=$!

find_window "$game"
wait_for_table "$state" "$game"

for key in 8 8 2; do
    xdotool key --window "$win" "$key"
    sleep 0.1
done
xdotool key --window "$win" space

wait "$game"
