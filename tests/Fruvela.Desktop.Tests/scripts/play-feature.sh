#!/usr/bin/env bash
# Forces the lamp-2 feature with the keyboard inside a virtual X screen and grabs the window while it runs:
#   play-feature.sh DLL DATA_DIR STATE_FILE SHOT_DIR [RECORDING.wav]
# Keys 1 1 stake 2 on symbol 0, nine presses of 2 stake 9 on symbol 1 (which stops the light on lamp 2),
# keys 3..8 one credit on each other symbol; Space starts the game. Window grabs (xwd) go to SHOT_DIR as
# shot-NNN.xwd, one every quarter second.
set -euo pipefail
# shellcheck source=window.sh
source "$(dirname "$0")/window.sh"
dll=$1 data=$2 state=$3 shots=$4
recording=${5:-}

start_recording "$recording"

dotnet "$dll" --width 540 --height 960 --frames 1700 --seed 5 --data-dir "$data" --state-file "$state" &
game=$!

find_window "$game"

for key in 1 1 2 2 2 2 2 2 2 2 2 3 4 5 6 7 8; do
    xdotool key --window "$win" "$key"
    sleep 0.08
done
xdotool key --window "$win" space

# Grab the window every quarter second until the program ends.
i=0
while kill -0 "$game" 2>/dev/null && [ "$i" -lt 120 ]; do
    i=$((i + 1))
    xwd -id "$win" -silent -out "$shots/$(printf 'shot-%03d' "$i").xwd" 2>/dev/null || true
    sleep 0.2
done

wait "$game"
status=$?
stop_recording
exit $status
