#!/usr/bin/env bash
# Process start to first frame (as the program logs it) of the packed game beside the checkout's built
# output, run by run in turns, so a change in the machine's load touches every build alike. Each run
# has a fresh data folder and the embedded game server.
# usage: bench/startup/packed.sh [runs] NAME=PROGRAM...
#   e.g. bench/startup/packed.sh 9 built="dotnet src/Fruvela.Desktop/bin/Release/net10.0/Fruvela.Desktop.dll" \
#          packed=/tmp/Fruvela/Fruvela         (needs xvfb-run)
set -euo pipefail
runs=7
if [[ "${1:-}" =~ ^[0-9]+$ ]]; then runs=$1; shift; fi
[ $# -gt 0 ] || { echo "usage: $0 [runs] NAME=PROGRAM..." >&2; exit 2; }
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

median() { sort -n | awk '{ a[NR] = $1 } END { print a[int((NR + 1) / 2)] }'; }

once() { # program...
  rm -rf "$work/data"
  # shellcheck disable=SC2086
  xvfb-run -a -s "-screen 0 1280x1400x24" $1 --data-dir "$work/data" --frames 20 2>&1 \
    | sed -n 's/^startup: first frame \([0-9]*\) ms.*/\1/p'
}

echo "load average before: $(cut -d' ' -f1-3 /proc/loadavg), $(nproc) cores"
names=()
for build in "$@"; do
  name=${build%%=*}
  names+=("$name")
  printf '%s\n' "${build#*=}" >"$work/$name.program"
  : >"$work/$name.ms"
done
for _ in $(seq "$runs"); do
  for name in "${names[@]}"; do
    once "$(cat "$work/$name.program")" >>"$work/$name.ms"
  done
done
for name in "${names[@]}"; do
  printf '%-12s first frame median %5s ms   runs: %s\n' "$name" "$(median <"$work/$name.ms")" "$(tr '\n' ' ' <"$work/$name.ms")"
done
echo "load average after: $(cut -d' ' -f1-3 /proc/loadavg)"
