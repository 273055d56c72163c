#!/usr/bin/env bash
# Sourced by the play scripts: finds the game's window, or stops the game and fails, and records the
# null sink's sound while the game runs.
#   find_window GAME_PID   (sets $win)
#   wait_for_table STATE_FILE GAME_PID   (until the stored player is logged in and the login panel gone)
#   start_recording [FILE.wav]   (nothing without a file)
#   stop_recording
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

wait_for_table() {
    for _ in $(seq 1 1800); do
        if [ -f "$1" ] && jq -e '.login.visible == false' "$1" >/dev/null 2>&1; then
            return 0
        fi
        sleep 0.05
    done
    echo "the login panel did not close" >&2
    kill "$2" 2>/dev/null || true
    exit 1
}

rec_pid=""
start_recording() {
    if [ -n "${1:-}" ]; then
        parec -d virt.monitor --file-format=wav "$1" &
        rec_pid=$!
    fi
}

stop_recording() {
    if [ -n "$rec_pid" ]; then
        sleep 0.3
        kill "$rec_pid" 2>/dev/null || true
        wait "$rec_pid" 2>/dev/null || true
    fi
}
