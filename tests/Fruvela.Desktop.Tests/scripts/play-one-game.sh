#!/usr/bin/env bash
# Plays one game in the real window with real X input, run inside a virtual X screen:
#   play-one-game.sh DLL DATA_DIR STATE_FILE BET7_X BET7_Y BET6_X BET6_Y PLAY_X PLAY_Y [RECORDING.wav]
# Bet 7 gets an instant tap (press and release 3 ms apart), bet 6 an ordinary click, bet 2 the key "3",
# and play an ordinary click. With a PulseAudio server the game's sound is recorded to RECORDING.wav.
set -euo pipefail
# shellcheck source=window.sh
source "$(dirname "$0")/window.sh"
dll=$1 data=$2 state=$3
b7x=$4 b7y=$5 b6x=$6 b6y=$7 px=$8 py=$9
recording=${10:-}

start_recording "$recording"

dotnet "$dll" --width 540 --height 960 --frames 1080 --seed 7 --data-dir "$data" --state-file "$state" &
game=$!

find_window "$game"
wait_for_table "$state" "$game"

tap() { # x y hold-seconds
    xdotool mousemove --window "$win" "$1" "$2"
    sleep 0.05
    xdotool mousedown 1
    sleep "$3"
    xdotool mouseup 1
    sleep 0.1
}

tap "$b7x" "$b7y" 0.003
tap "$b6x" "$b6y" 0.06
xdotool key --window "$win" 3
sleep 0.2
tap "$px" "$py" 0.06

wait "$game"
status=$?
stop_recording
exit $status
