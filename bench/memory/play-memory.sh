#!/usr/bin/env bash
# The desktop program's resident memory in play: registers a player on the embedded server of a fresh
# data folder, then presses Escape, 8 and space every 1.5 s (closing any advert or hint, staking,
# playing) with the adverts on, and prints the resident size and games played every 30 s.
# usage: bench/memory/play-memory.sh PATH/Fruvela.Desktop.dll MINUTES [DISPLAY_NUMBER]
# Needs Xvfb, xdotool and jq (.ci/window-deps.sh installs them).
set -euo pipefail
dll=$1; minutes=$2; display=:${3:-97}
data=$(mktemp -d /tmp/fruvela-memory-XXXXXX)
Xvfb "$display" -screen 0 1280x1100x24 -nolisten tcp >/dev/null 2>&1 &
xvfb=$!
trap 'kill $game $xvfb 2>/dev/null || true' EXIT INT TERM
sleep 1
export DISPLAY=$display
dotnet "$dll" --data-dir "$data" --state-file "$data/state.json" --width 540 --height 960 >"$data/game.log" 2>&1 &
game=$!
window=$(xdotool search --sync --onlyvisible --name Fruvela | head -1)
state() { jq -r "$1" "$data/state.json" 2>/dev/null || true; }
# Close the start-up advert (and a reward's box), then register and log in from the keyboard (the panel has the keyboard).
sleep 3
clear=0
for _ in $(seq 1 120); do
  if [ "$(state '.advert // empty')" != "" ]; then clear=0; xdotool key --window "$window" Escape
  elif [ "$(state '.dialog // empty')" != "" ]; then clear=0; xdotool key --window "$window" Return  # the reward's box
  else clear=$((clear + 1)); fi
  [ "$clear" -ge 4 ] && break
  sleep 0.5
done
email="memory$RANDOM@example.com"
# Typed text goes where the pointer is: into the e-mail field, clicked.
xdotool mousemove --window "$window" 270 357 click 1
xdotool type --delay 30 "$email"; xdotool key Tab; xdotool type --delay 30 "secret1"; xdotool key Tab; xdotool type --delay 30 "Memo"
# REGISTER's centre on the 720 x 1280 canvas is (508, 845); the window is 540 x 960 (scale 0.75).
xdotool mousemove --window "$window" 381 634 click 1
sleep 2
# The password again (a build that empties the field after a registration needs it), then Enter logs in.
xdotool mousemove --window "$window" 270 439 click 1; xdotool key End; for _ in $(seq 1 20); do xdotool key BackSpace; done
xdotool type --delay 30 "secret1"; xdotool key Return; sleep 2
start=$(date +%s)
next=0
while [ $(( $(date +%s) - start )) -lt $(( minutes * 60 )) ]; do
  xdotool key --window "$window" Escape 8 space || true
  now=$(( $(date +%s) - start ))
  if [ "$now" -ge "$next" ]; then
    echo "$now s: $(awk '/VmRSS/ {print $2 / 1024 " MB"}' /proc/$game/status), games $(state '.gamesPlayed'), credit $(state '.credit')"
    next=$(( next + 30 ))
  fi
  sleep 1.5
done
