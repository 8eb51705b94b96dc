#!/usr/bin/env bash
# Alternating uncapped runs of the game's busiest level and of the floor, PAIRS pairs of SECONDS each.
# Run from the repository root: bench/TrioSplash.RenderFloor/compare.sh [PAIRS] [SECONDS]
set -euo pipefail
pairs=${1:-4}
seconds=${2:-20}
dotnet build -c Release src/TrioSplash.Desktop >/dev/null
dotnet build -c Release bench/TrioSplash.RenderFloor >/dev/null
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
for i in $(seq "$pairs"); do
  game=$(TRIOSPLASH_UNCAPPED=1 xvfb-run -a dotnet src/TrioSplash.Desktop/bin/Release/net10.0/TrioSplash.dll \
    --level 12 --part 3 --seed 1 --autoplay --frame-stats --seconds "$seconds" --data-dir "$data" 2>/dev/null | grep -o 'mean_ms=[0-9.]*' | head -1 | cut -d= -f2)
  floor=$(xvfb-run -a dotnet bench/TrioSplash.RenderFloor/bin/Release/net10.0/TrioSplash.RenderFloor.dll \
    --seconds "$seconds" | grep -o 'mean_ms=[0-9.]*' | cut -d= -f2)
  echo "pair $i game_mean_ms=$game floor_mean_ms=$floor ratio=$(echo "scale=2; $game / $floor" | bc)"
done
