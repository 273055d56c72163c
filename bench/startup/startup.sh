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

# One run: the first-frame figure the program logs.
once() {
  rm -rf "$work/data"
  xvfb-run -a -s "-screen 0 1280x1400x24" dotnet "$program" --data-dir "$work/data" --frames 20 "$@" 2>&1 \
    | sed -n 's/^startup: first frame \([0-9]*\) ms.*/\1/p'
}

echo "load average before: $(cut -d' ' -f1-3 /proc/loadavg), $(nproc) cores"
: >"$work/configured"
: >"$work/embedded"
# Alternate the two kinds so a change in the machine's load touches both alike.
for i in $(seq "$runs"); do
  once --server http://127.0.0.1:9 >>"$work/configured"
  once >>"$work/embedded"
done

for kind in configured embedded; do
  printf '%-11s server: first frame median %5s ms   runs: %s\n' "$kind" "$(median <"$work/$kind")" "$(tr '\n' ' ' <"$work/$kind")"
done
echo "load average after: $(cut -d' ' -f1-3 /proc/loadavg)"
