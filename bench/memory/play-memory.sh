#!/usr/bin/env bash
# The desktop program's resident memory in play: registers a player on the embedded server of a fresh
# data folder, gives the account 5000 credits in the server's database while the program is closed,
# starts it again (it logs in by itself), then presses Escape, 8 and space every 1.5 s (closing any
# advert or hint, staking, playing) with the adverts on, and prints the resident size and games played
# every 30 s.
# usage: bench/memory/play-memory.sh PATH/Fruvela.Desktop.dll MINUTES [DISPLAY_NUMBER]
# Needs Xvfb, xdotool, jq and python3 (.ci/window-deps.sh installs the first three).
set -euo pipefail
dll=$1; minutes=$2; display=:${3:-97}
data=$(mktemp -d /tmp/fruvela-memory-XXXXXX)
Xvfb "$display" -screen 0 1280x1100x24 -nolisten tcp >/dev/null 2>&1 &
xvfb=$!
game=
trap 'kill $game $xvfb 2>/dev/null || true' EXIT INT TERM
sleep 1
export DISPLAY=$display
state() { jq -r "$1" "$data/state.json" 2>/dev/null || true; }
start() {
  rm -f "$data/state.json"
  dotnet "$dll" --data-dir "$data" --state-file "$data/state.json" --width 540 --height 960 >>"$data/game.log" 2>&1 &
  game=$!
  window=$(xdotool search --sync --onlyvisible --name Fruvela | head -1)
  # Close the start-up advert and a reward's box.
  sleep 3
  local clear=0
  for _ in $(seq 1 120); do
    if [ "$(state '.advert // empty')" != "" ]; then clear=0; xdotool key --window "$window" Escape
    elif [ "$(state '.dialog // empty')" != "" ]; then clear=0; xdotool key --window "$window" Return
    else clear=$((clear + 1)); fi
    [ "$clear" -ge 4 ] && break
    sleep 0.5
  done
}
start
# Register and log in; typed text goes where the pointer is: into the e-mail field, clicked. An advert
# that comes up late takes the typing: close it and type again.
email="memory$RANDOM@example.com"
for _ in $(seq 1 10); do
  xdotool mousemove --window "$window" 270 357 click 1
  xdotool key ctrl+a BackSpace; xdotool type --delay 30 "$email"; sleep 0.5
  [ "$(state '.login.email // empty')" = "$email" ] && break
  xdotool key --window "$window" Escape; sleep 1
  [ "$(state '.dialog // empty')" != "" ] && xdotool key --window "$window" Return
done
xdotool key Tab; xdotool type --delay 30 "secret1"; xdotool key Tab; xdotool type --delay 30 "Memo"
# REGISTER's centre on the 720 x 1280 canvas is (508, 845); the window is 540 x 960 (scale 0.75).
xdotool mousemove --window "$window" 381 634 click 1
sleep 2
# The password again (a build that empties the field after a registration needs it), then Enter logs in.
xdotool mousemove --window "$window" 270 439 click 1; xdotool key End; for _ in $(seq 1 20); do xdotool key BackSpace; done
xdotool type --delay 30 "secret1"; xdotool key Return; sleep 3
kill "$game"; wait "$game" 2>/dev/null || true
python3 -c "import sqlite3, sys; c = sqlite3.connect(sys.argv[1]); c.execute('UPDATE accounts SET score = 5000'); c.commit()" "$data/data/server/fruvela.db"
start
begin=$(date +%s)
next=0
while [ $(( $(date +%s) - begin )) -lt $(( minutes * 60 )) ]; do
  # A win left in WIN is moved to the credit (Left held), so that START plays again.
  xdotool key --window "$window" Escape; xdotool keydown --window "$window" Left; sleep 0.7; xdotool keyup --window "$window" Left
  xdotool key --window "$window" 8 space || true
  now=$(( $(date +%s) - begin ))
  if [ "$now" -ge "$next" ]; then
    echo "$now s: $(awk '/VmRSS/ {print $2 / 1024 " MB"}' /proc/$game/status), games $(state '.gamesPlayed'), credit $(state '.credit')"
    next=$(( next + 30 ))
  fi
  sleep 1.5
done
