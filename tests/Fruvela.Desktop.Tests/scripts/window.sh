#!/usr/bin/env bash
# Sourced by the play scripts: finds the game's window, or stops the game and fails.
#   find_window GAME_PID   (sets $win)
find_window() {
    win=""
    for _ in $(seq 1 200); do
        win=$(xdotool search --name '^Fruvela$' 2>/dev/null | head -n 1 || true)
        [ -n "$win" ] && break
        sleep 0.05
    done
    if [ -z "$win" ]; then
        echo "no game window appeared" >&2
        kill "$1" 2>/dev/null || true
        exit 1
    fi
    # Let the table build before the first input.
    sleep 1.5
}
