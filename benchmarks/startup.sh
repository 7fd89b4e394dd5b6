#!/usr/bin/env bash
# Start-up time of one or more builds of the game, side by side: the wall time of
# `--headless --frames 1` (process start to exit) and, in a window on a virtual display, the time
# from the process start to the first drawn frame (as `--stats` prints it). Builds are run in turn,
# REPEAT rounds, each run with a fresh data folder; the fastest run of each build counts.
#
# usage: benchmarks/startup.sh EXE [EXE...]
#   EXE  the game's executable: a build's bin/<configuration>/net10.0/Loopvault.Desktop or a
#        published folder's Loopvault.Desktop
# Environment: REPEAT=N (rounds; default 5),
#              KEEP_DATA=1 (each build keeps its data folders from run to run, after one run to fill
#              them: a player's later starts, with what the first start kept; default: a first start).
set -euo pipefail
repeat="${REPEAT:-5}"
[ $# -ge 1 ] || { echo "usage: $0 EXE [EXE...]" >&2; exit 2; }

display=":$((100 + RANDOM % 800))"
Xvfb "$display" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
xvfb=$!
work="$(mktemp -d)"
trap 'kill "$xvfb" 2>/dev/null || true; rm -rf "$work"' EXIT
export DISPLAY="$display"
for _ in $(seq 50); do xdpyinfo >/dev/null 2>&1 && break; sleep 0.1; done

declare -A headless window
if [ "${KEEP_DATA:-}" = 1 ]; then
  for i in $(seq $#); do
    "${!i}" --headless --frames 1 --data-dir "$work/h$i" >/dev/null 2>&1 || true
    "${!i}" --frames 1 --data-dir "$work/w$i" >/dev/null 2>&1 || true
  done
fi
for round in $(seq "$repeat"); do
  for i in $(seq $#); do
    exe="${!i}"
    h_dir="$work/h$i"; w_dir="$work/w$i"
    [ "${KEEP_DATA:-}" = 1 ] || rm -rf "$h_dir" "$w_dir"
    t0=$(date +%s.%N)
    "$exe" --headless --frames 1 --data-dir "$h_dir" >/dev/null 2>&1 || { echo "$exe --headless --frames 1 failed:" >&2; tail -3 "$h_dir"/*.log >&2; exit 1; }
    t1=$(date +%s.%N)
    h=$(echo "$t1 - $t0" | bc -l)
    w=$("$exe" --frames 1 --stats --data-dir "$w_dir" 2>/dev/null | sed -n 's/^first frame done: \([0-9.]*\) s.*/\1/p')
    [ -n "$w" ] || w=999
    printf 'round %d  build %d  headless %.3f s  first drawn frame %.3f s\n' "$round" "$i" "$h" "$w"
    if [ -z "${headless[$i]:-}" ] || (( $(echo "$h < ${headless[$i]}" | bc -l) )); then headless[$i]=$h; fi
    if [ -z "${window[$i]:-}" ] || (( $(echo "$w < ${window[$i]}" | bc -l) )); then window[$i]=$w; fi
  done
done
echo "fastest of $repeat:"
for i in $(seq $#); do
  printf 'build %d  headless --frames 1 %.3f s  first drawn frame %.3f s  %s\n' "$i" "${headless[$i]}" "${window[$i]}" "${!i}"
done
