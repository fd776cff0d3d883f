#!/usr/bin/env bash
# A whole headless run of a published game (docs/publishing.md) as a first start: each run on an
# empty data folder (no start profile, no font cache), from launch to exit, playing the cabinet.
# Prints min / median / max in milliseconds and the runs.
#   bench/start-up/playthrough.sh PUBLISHED-FOLDER [RUNS] [SCRIPT]
set -euo pipefail
dir=$(cd "$1" && pwd)
runs=${2:-10}
root=$(cd "$(dirname "$0")/../.." && pwd)
script=${3:-$root/scripts/playthrough-cabinet.txt}
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
times=()
for i in $(seq "$runs"); do
  s=$(date +%s%N)
  (cd "$work" && "$dir/keyhole" --scene GameScene --headless --data-dir "$work/data$i" --script "$script" >/dev/null) || { echo "failed: run $i" >&2; exit 1; }
  times+=($((($(date +%s%N) - s) / 1000000)))
  rm -rf "$work/data$i"
done
printf '%s\n' "${times[@]}" | sort -g | awk -v all="${times[*]}" '{ v[NR] = $1 } END { m = (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2; print "headless run (ms, min / median / max): " v[1] " / " m " / " v[NR] "   runs: " all }'
