#!/usr/bin/env bash
# Start-up figures of the real game under a virtual display: time to the first drawn frame,
# time from the splash screen's third step to the main menu, and peak memory on the splash.
# Usage: bench/startup.sh [runs]
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-5}
dotnet build src/Game -c Release -v q -nologo >/dev/null
dll=src/Game/bin/Release/net10.0/ApexRivals.dll
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
first=(); menu=(); peak=()
for i in $(seq "$runs"); do
  out=$(xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$dll" --data-dir "$data/$i" --mute --timings --quit-after 9)
  first+=("$(sed -n 's/^timing: first frame drawn \([0-9]*\) ms.*/\1/p' <<<"$out")")
  menu+=("$(sed -n 's/^timing: main menu shown \([0-9]*\) ms.*/\1/p' <<<"$out")")
  peak+=("$(sed -n 's/^timing: peak memory on the splash screen \([0-9.]*\) MB.*/\1/p' <<<"$out")")
done
median() { printf '%s\n' "$@" | sort -n | awk '{a[NR]=$1} END {print (NR%2 ? a[(NR+1)/2] : (a[NR/2]+a[NR/2+1])/2)}'; }
echo "runs: $runs"
echo "first frame drawn after process start: median $(median "${first[@]}") ms (all: ${first[*]})"
echo "third splash step to main menu shown:  median $(median "${menu[@]}") ms (all: ${menu[*]})"
echo "peak resident memory on the splash:    median $(median "${peak[@]}") MB (all: ${peak[*]})"
