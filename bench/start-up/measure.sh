#!/usr/bin/env bash
# Start to first frame: the game (its built binaries, the shipped stage, one frame drawn, then quit)
# against a bare Raylib program that opens the same window and draws one frame. Whole processes,
# taken in turn, after two warm-up runs each; prints the times and the pairwise ratios, each as
# min / median / max. Needs a display: run it under `xvfb-run -a -s "-screen 0 1280x1024x24"`
# where there is none. With --run, both are started the way a developer starts them, through
# `dotnet run -c Release` (a build that finds nothing to do, then the program).
# Arguments after -- go to the game (for instance `-- --language Japanese`).
#   bench/start-up/measure.sh [--run] [RUNS] [-- GAME ARGUMENTS]
set -euo pipefail
via_run=false
if [ "${1:-}" = "--run" ]; then via_run=true; shift; fi
runs=10
if [ $# -gt 0 ] && [ "$1" != "--" ]; then runs=$1; shift; fi
if [ "${1:-}" = "--" ]; then shift; fi
root=$(cd "$(dirname "$0")/../.." && pwd)
dotnet build -c Release "$root/src/Keyhole.Desktop" -v q -nologo >/dev/null
dotnet build -c Release "$root/bench/Keyhole.BareWindow" -v q -nologo >/dev/null
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
game_args=(--data-dir "$data" --script "$root/bench/start-up/first-frame.txt" "$@")
if $via_run; then
  game=(dotnet run -c Release --no-restore --project "$root/src/Keyhole.Desktop" -- "${game_args[@]}")
  bare=(dotnet run -c Release --no-restore --project "$root/bench/Keyhole.BareWindow")
else
  game=(dotnet "$root/src/Keyhole.Desktop/bin/Release/net10.0/keyhole.dll" "${game_args[@]}")
  bare=(dotnet "$root/bench/Keyhole.BareWindow/bin/Release/net10.0/Keyhole.BareWindow.dll")
fi

ms() { local s e; s=$(date +%s%N); "$@" >/dev/null 2>&1 || { echo "failed: $*" >&2; exit 1; }; e=$(date +%s%N); echo $(((e - s) / 1000000)); }
# min / median / max of the numbers given
spread() { printf '%s\n' "$@" | sort -g | awk '{ v[NR] = $1 } END { m = (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2; print v[1] " / " m " / " v[NR] }'; }

# Warm-up: the first runs also leave the font cache and the start profile in the data folder.
for _ in 1 2; do ms "${game[@]}" >/dev/null; ms "${bare[@]}" >/dev/null; done
g=() b=() r=()
for _ in $(seq "$runs"); do
  gi=$(ms "${game[@]}"); bi=$(ms "${bare[@]}")
  g+=("$gi"); b+=("$bi"); r+=("$(awk -v a="$gi" -v b="$bi" 'BEGIN { printf "%.3f", a / b }')")
done
echo "game (ms, min / median / max): $(spread "${g[@]}")   runs: ${g[*]}"
echo "bare (ms, min / median / max): $(spread "${b[@]}")   runs: ${b[*]}"
echo "game / bare, pairwise (min / median / max): $(spread "${r[@]}")   target 1.5"
