#!/usr/bin/env bash
# Plays one game with the keyboard only, inside a virtual X screen:
#   play-by-keys.sh DLL DATA_DIR STATE_FILE
# Keys 8, 8 and 2 stake on symbols 7, 7 and 1; Space starts the game.
set -euo pipefail
dll=$1 data=$2 state=$3

dotnet "$dll" --width 540 --height 960 --frames 720 --seed 3 --data-dir "$data" --state-file "$state" &
game=$!

win=""
for _ in $(seq 1 200); do
    win=$(xdotool search --name '^Fruvela$' 2>/dev/null | head -n 1 || true)
    [ -n "$win" ] && break
    sleep 0.05
done
if [ -z "$win" ]; then
    echo "no game window appeared" >&2
    kill "$game" 2>/dev/null || true
    exit 1
fi
sleep 1.5

for key in 8 8 2; do
    xdotool key --window "$win" "$key"
    sleep 0.1
done
xdotool key --window "$win" space

wait "$game"
