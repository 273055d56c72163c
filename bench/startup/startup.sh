#!/usr/bin/env bash
# Process start to first frame of the desktop program, with the embedded game server and with a
# configured one (a closed loopback port, so nothing is started), as the program logs it.
# usage: bench/startup/startup.sh [runs]   (needs xvfb-run; builds Release first)
set -euo pipefail
cd "$(dirname "$0")/../.."
runs=${1:-7}
dotnet build src/Fruvela.Desktop -c Release -warnaserror >/dev/null
program=src/Fruvela.Desktop/bin/Release/net10.0/Fruvela.Desktop.dll
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

median() { sort -n | awk '{ a[NR] = $1 } END { print a[int((NR + 1) / 2)] }'; }

measure() {
  local label=$1; shift
  : >"$work/$label"
  for i in $(seq "$runs"); do
    rm -rf "$work/data"
    xvfb-run -a -s "-screen 0 1280x1400x24" dotnet "$program" --data-dir "$work/data" --frames 20 "$@" 2>&1 \
      | sed -n 's/^startup: first frame \([0-9]*\) ms.*/\1/p' >>"$work/$label"
  done
  printf '%-26s median %5s ms   runs: %s\n' "$label" "$(median <"$work/$label")" "$(tr '\n' ' ' <"$work/$label")"
}

echo "load average: $(cut -d' ' -f1-3 /proc/loadavg), $(nproc) cores"
measure "configured server" --server http://127.0.0.1:9
measure "embedded server" 
