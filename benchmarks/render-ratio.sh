#!/usr/bin/env bash
# Draw cost of the game against a minimal Raylib-cs program (60 lit cubes with fog), side by side
# under one virtual display: ms per drawn frame of each and their ratio, at 540x960 and 1080x1920.
#
# usage: benchmarks/render-ratio.sh [GAME_DLL] [FRAMES]
#   GAME_DLL  Loopvault.Desktop.dll to measure (default: this tree's Release build, built first)
#   FRAMES    frames per game run (default 900; the first 120 are not counted)
# Environment: QUALITY=1|2 (stored graphics quality: 1 = no anti-aliasing, the default; 2 = 4x MSAA),
#              EXTRA="..." further game options (e.g. "--render-scale 1").
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
frames="${2:-900}"
quality="${QUALITY:-1}"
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
printf '%-10s %-8s %10s %10s %7s\n' size quality game_ms minimal_ms ratio
for size in 540x960 1080x1920; do
  w="${size%x*}"; h="${size#*x}"
  data="$work/data-$size"; mkdir -p "$data"
  # A fixed data folder: a first start at level 1 with the chosen quality stored.
  printf '{\n  "QualityControl": %s\n}\n' "$quality" >"$data/prefs.json"
  min_ms=$(dotnet "$minimal" "$w" "$h" 600 $msaa_flag | sed -E 's/.*: ([0-9.]+) ms.*/\1/')
  dotnet "$game" --uncapped --autoplay --stats --frames "$frames" --data-dir "$data" ${EXTRA:-} >"$work/out" 2>&1 &
  pid=$!
  if [ "$size" != 540x960 ]; then
    for _ in $(seq 100); do
      win=$(xdotool search --name '^Loopvault$' 2>/dev/null | head -n1 || true)
      [ -n "$win" ] && break; sleep 0.05
    done
    [ -n "${win:-}" ] && xdotool windowsize "$win" "$w" "$h"
  fi
  wait "$pid"
  game_ms=$(sed -nE 's/^whole frame: mean ([0-9.]+) ms.*/\1/p' "$work/out")
  if [ -z "$game_ms" ]; then cat "$work/out" >&2; exit 1; fi
  ratio=$(awk -v g="$game_ms" -v m="$min_ms" 'BEGIN { printf "%.2f", g / m }')
  printf '%-10s %-8s %10s %10s %6sx\n' "$size" "$quality" "$game_ms" "$min_ms" "$ratio"
done
