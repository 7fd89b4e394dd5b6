#!/usr/bin/env bash
# Draw cost of the game against a minimal Raylib-cs program (60 lit cubes with fog), side by side
# under one virtual display: ms per drawn frame of each and their ratio, at 540x960 and 1080x1920.
#
# usage: benchmarks/render-ratio.sh [GAME_DLL] [FRAMES]
#   GAME_DLL  Loopvault.Desktop.dll to measure (default: this tree's Release build, built first)
#   FRAMES    frames per game run (default 900; the first 120 are not counted)
# Environment: QUALITY=1|2 (stored graphics quality: 1 = no anti-aliasing, the default; 2 = 4x MSAA),
#              SCALE=100|75|50 (stored 3D resolution of the game, percent; default 100),
#              REPEAT=N (runs of each program per size, alternating; the fastest counts; default 1),
#              EXTRA="..." further game options.
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
frames="${2:-900}"
quality="${QUALITY:-1}"
scale="${SCALE:-100}"
repeat="${REPEAT:-1}"
if [ -n "${1:-}" ]; then game="$1"; else
  dotnet build -c Release "$root/src/Loopvault.Desktop" -v q -nologo >/dev/null
  game="$root/src/Loopvault.Desktop/bin/Release/net10.0/Loopvault.Desktop.dll"
fi
dotnet build -c Release "$root/benchmarks/Loopvault.MinimalScene" -v q -nologo >/dev/null
minimal="$root/benchmarks/Loopvault.MinimalScene/bin/Release/net10.0/Loopvault.MinimalScene.dll"

display=":$((100 + RANDOM % 800))"
Xvfb "$display" -screen 0 1200x2000x24 -nolisten tcp >/dev/null 2>&1 &
xvfb=$!
work="$(mktemp -d)"
trap 'kill "$xvfb" 2>/dev/null || true; rm -rf "$work"' EXIT
export DISPLAY="$display"
for _ in $(seq 50); do xdpyinfo >/dev/null 2>&1 && break; sleep 0.1; done

msaa_flag=""; [ "$quality" = 2 ] && msaa_flag="--msaa"
printf '%-10s %-8s %-6s %10s %10s %7s\n' size quality scale game_ms minimal_ms ratio
for size in 540x960 1080x1920; do
  w="${size%x*}"; h="${size#*x}"
  min_ms=""; game_ms=""
  for _ in $(seq "$repeat"); do
    data="$work/data-$size"; rm -rf "$data"; mkdir -p "$data"
    # A fixed data folder: a first start at level 1 with the chosen quality and 3D resolution stored.
    printf '{\n  "QualityControl": %s,\n  "RenderScale": %s\n}\n' "$quality" "$scale" >"$data/prefs.json"
    m=$(dotnet "$minimal" "$w" "$h" 600 $msaa_flag | sed -E 's/.*: ([0-9.]+) ms.*/\1/')
    dotnet "$game" --uncapped --autoplay --stats --frames "$frames" --data-dir "$data" ${EXTRA:-} >"$work/out" 2>&1 &
    pid=$!
    # The window opens at a size fitted to the monitor: set the size being measured.
    if true; then
      win=""
      for _ in $(seq 100); do
        win=$(xdotool search --name '^Loopvault$' 2>/dev/null | head -n1 || true)
        [ -n "$win" ] && break; sleep 0.05
      done
      # Again a few times: the game places its window itself once it is shown.
      for _ in 1 2 3 4 5 6; do
        [ -n "$win" ] && xdotool windowsize "$win" "$w" "$h" 2>/dev/null || true
        sleep 0.25
      done
    fi
    # A failed game run says why (set -e alone would stop here and the clean-up delete its output).
    status=0; wait "$pid" || status=$?
    if [ "$status" -ne 0 ]; then cat "$work/out" >&2; echo "the game exited with $status" >&2; exit 1; fi
    g=$(sed -nE 's/^whole frame: mean ([0-9.]+) ms.*/\1/p' "$work/out")
    if [ -z "$g" ]; then cat "$work/out" >&2; exit 1; fi
    # The game says what size it drew at (builds that print it); a run at another size does not count.
    drawn=$(sed -nE 's/^render profile of a ([0-9]+x[0-9]+) picture.*/\1/p' "$work/out")
    if [ -n "$drawn" ] && [ "$drawn" != "$size" ]; then echo "game drew at $drawn, not $size" >&2; exit 1; fi
    min_ms=$(awk -v a="$min_ms" -v b="$m" 'BEGIN { print (a == "" || b < a) ? b : a }')
    game_ms=$(awk -v a="$game_ms" -v b="$g" 'BEGIN { print (a == "" || b < a) ? b : a }')
  done
  ratio=$(awk -v g="$game_ms" -v m="$min_ms" 'BEGIN { printf "%.2f", g / m }')
  printf '%-10s %-8s %-6s %10s %10s %6sx\n' "$size" "$quality" "$scale%" "$game_ms" "$min_ms" "$ratio"
done
