#!/usr/bin/env bash
# Start to first frame: the game (its built binaries, the shipped stage) against a bare Raylib
# program that opens the same window and draws one frame. Whole processes, taken in turn, after two
# warm-up runs each. Each run is timed from launch until the program says its first frame is on the
# screen (the bare program prints a line; the game's trace, written to stdout, reports the key that
# bench/start-up/first-frame.txt queues right after the first frame), and to its exit. Prints the
# times and the pairwise ratios, each as min / median / max.
# Needs a display: run it under `xvfb-run -a -s "-screen 0 1280x1024x24"` where there is none.
# With --run, both are started the way a developer starts them, through `dotnet run -c Release`
# (a build that finds nothing to do, then the program). Arguments after -- go to the game (for
# instance `-- --language Japanese`). KEYHOLE_GAME_DIR names another folder of the game's built
# binaries to measure (a copy of an older build, to compare two versions in one session). With
# --published DIR, the game is the program of a published folder (docs/publishing.md), started as
# a player starts it, from another working directory.
#   bench/start-up/measure.sh [--run | --published DIR] [RUNS] [-- GAME ARGUMENTS]
set -euo pipefail
via_run=false
published=
if [ "${1:-}" = "--run" ]; then via_run=true; shift; fi
if [ "${1:-}" = "--published" ]; then published=$(cd "$2" && pwd); shift 2; fi
runs=10
if [ $# -gt 0 ] && [ "$1" != "--" ]; then runs=$1; shift; fi
if [ "${1:-}" = "--" ]; then shift; fi
root=$(cd "$(dirname "$0")/../.." && pwd)
[ -n "$published" ] || dotnet build -c Release "$root/src/Keyhole.Desktop" -v q -nologo >/dev/null
dotnet build -c Release "$root/bench/Keyhole.BareWindow" -v q -nologo >/dev/null
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
mkfifo "$work/out"
game_args=(--data-dir "$work/data" --script "$root/bench/start-up/first-frame.txt" --trace /dev/stdout "$@")
if [ -n "$published" ]; then
  game=("$published/keyhole" "${game_args[@]}")
  bare=(dotnet "$root/bench/Keyhole.BareWindow/bin/Release/net10.0/Keyhole.BareWindow.dll")
  cd "$work"
elif $via_run; then
  game=(dotnet run -c Release --no-restore --project "$root/src/Keyhole.Desktop" -- "${game_args[@]}")
  bare=(dotnet run -c Release --no-restore --project "$root/bench/Keyhole.BareWindow")
else
  game=(dotnet "${KEYHOLE_GAME_DIR:-$root/src/Keyhole.Desktop/bin/Release/net10.0}/keyhole.dll" "${game_args[@]}")
  bare=(dotnet "$root/bench/Keyhole.BareWindow/bin/Release/net10.0/Keyhole.BareWindow.dll")
fi
game_mark='"event":"key"'
bare_mark='first frame'

# "FIRST EXIT" in milliseconds: launch to the line containing MARK, and launch to exit.
run() {
  local mark=$1; shift
  local s f e pid line
  s=$(date +%s%N)
  "$@" >"$work/out" 2>/dev/null &
  pid=$!
  f=
  while IFS= read -r line; do
    if [ -z "$f" ] && [[ $line == *"$mark"* ]]; then f=$(date +%s%N); fi
  done <"$work/out"
  wait "$pid" || { echo "failed: $*" >&2; exit 1; }
  e=$(date +%s%N)
  [ -n "$f" ] || { echo "no first frame reported: $*" >&2; exit 1; }
  echo "$(((f - s) / 1000000)) $(((e - s) / 1000000))"
}
# min / median / max of the numbers given
spread() { printf '%s\n' "$@" | sort -g | awk '{ v[NR] = $1 } END { m = (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2; print v[1] " / " m " / " v[NR] }'; }
ratio() { awk -v a="$1" -v b="$2" 'BEGIN { printf "%.3f", a / b }'; }

# Warm-up: the first runs also leave the font cache and the start profile in the data folder.
for _ in 1 2; do run "$game_mark" "${game[@]}" >/dev/null; run "$bare_mark" "${bare[@]}" >/dev/null; done
gf=() ge=() bf=() be=() rf=() re=()
for _ in $(seq "$runs"); do
  read -r g1 g2 < <(run "$game_mark" "${game[@]}")
  read -r b1 b2 < <(run "$bare_mark" "${bare[@]}")
  gf+=("$g1"); ge+=("$g2"); bf+=("$b1"); be+=("$b2")
  rf+=("$(ratio "$g1" "$b1")"); re+=("$(ratio "$g2" "$b2")")
done
echo "to the first frame (ms, min / median / max)"
echo "  game: $(spread "${gf[@]}")   runs: ${gf[*]}"
echo "  bare: $(spread "${bf[@]}")   runs: ${bf[*]}"
echo "  game / bare, pairwise: $(spread "${rf[@]}")   target 1.5"
echo "to the exit, after one frame (ms, min / median / max)"
echo "  game: $(spread "${ge[@]}")   runs: ${ge[*]}"
echo "  bare: $(spread "${be[@]}")   runs: ${be[*]}"
echo "  game / bare, pairwise: $(spread "${re[@]}")"
