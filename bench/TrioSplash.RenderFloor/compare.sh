#!/usr/bin/env bash
# Alternating uncapped runs of the game and of the floor, pinned to a few cores, several rounds.
# Run from the repository root:
#   bench/TrioSplash.RenderFloor/compare.sh [--level N] [--part N] [--pairs N] [--seconds S]
#                                           [--cores LIST] [--old REPO] [--no-build]
# --old REPO also runs another checkout's Release build (built beforehand) in each round, so that an
# older game and this one are measured side by side against the same floor.
set -euo pipefail
level=12
part=""
pairs=4
seconds=20
cores=8-11
old=""
build=1
while [ $# -gt 0 ]; do
  case "$1" in
    --level) level=$2; shift 2 ;;
    --part) part=$2; shift 2 ;;
    --pairs) pairs=$2; shift 2 ;;
    --seconds) seconds=$2; shift 2 ;;
    --cores) cores=$2; shift 2 ;;
    --old) old=$2; shift 2 ;;
    --no-build) build=0; shift ;;
    *) echo "unknown argument: $1" >&2; exit 2 ;;
  esac
done

# llvmpipe draws with as many threads as there are cores to run on.
threads=$(taskset -c "$cores" nproc)
export LP_NUM_THREADS=$threads
if [ "$build" = 1 ]; then
  dotnet build -c Release src/TrioSplash.Desktop >/dev/null
  dotnet build -c Release bench/TrioSplash.RenderFloor >/dev/null
fi

game_dll=src/TrioSplash.Desktop/bin/Release/net10.0/TrioSplash.dll
floor_dll=bench/TrioSplash.RenderFloor/bin/Release/net10.0/TrioSplash.RenderFloor.dll
for dll in "$game_dll" "$floor_dll" ${old:+"$old/$game_dll"}; do
  [ -f "$dll" ] || { echo "missing build: $dll" >&2; exit 1; }
done

data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
part_args=()
[ -n "$part" ] && part_args=(--part "$part")

# Prints "mean_ms draw_mean_ms logic_mean_us" of one game run.
game() {
  TRIOSPLASH_UNCAPPED=1 taskset -c "$cores" xvfb-run -a dotnet "$1" --level "$level" "${part_args[@]}" --seed 1 \
    --autoplay --frame-stats --seconds "$seconds" --data-dir "$data" 2>/dev/null | grep '^frames=' | tail -1 |
    sed -E 's/.*mean_ms=([0-9.]+).*logic_mean_us=([0-9.]+).*draw_mean_ms=([0-9.]+).*/\1 \3 \2/'
}

floor() {
  taskset -c "$cores" xvfb-run -a dotnet "$floor_dll" --seconds "$seconds" | grep -o 'mean_ms=[0-9.]*' | cut -d= -f2
}

ratio() { echo "scale=3; $1 / $2" | bc; }

echo "level $level${part:+ part $part}, $pairs rounds of ${seconds} s on cores $cores ($threads llvmpipe threads)"
new_ratios=()
old_ratios=()
games=()
floors=()
olds=()
for i in $(seq "$pairs"); do
  # Every other round runs in the reverse order, so that a drift of the machine's load favours no one.
  if [ $((i % 2)) = 1 ]; then
    read -r g gd gl <<<"$(game "$game_dll")"
    f=$(floor)
    [ -n "$old" ] && read -r o od ol <<<"$(cd "$old" && game "$game_dll")"
  else
    [ -n "$old" ] && read -r o od ol <<<"$(cd "$old" && game "$game_dll")"
    f=$(floor)
    read -r g gd gl <<<"$(game "$game_dll")"
  fi
  line="round $i game_ms=$g draw_ms=$gd logic_us=$gl floor_ms=$f ratio=$(ratio "$g" "$f")"
  new_ratios+=("$(ratio "$g" "$f")")
  games+=("$g")
  floors+=("$f")
  if [ -n "$old" ]; then
    line="$line | old_ms=$o old_draw_ms=$od old_logic_us=$ol old_ratio=$(ratio "$o" "$f")"
    old_ratios+=("$(ratio "$o" "$f")")
    olds+=("$o")
  fi
  echo "$line"
done

spread() { printf '%s\n' "$@" | sort -n | awk '{a[NR]=$1} END {m = NR % 2 ? a[(NR+1)/2] : (a[NR/2] + a[NR/2+1]) / 2; printf "min %s median %s max %s", a[1], m, a[NR]}'; }
median() { printf '%s\n' "$@" | sort -n | awk '{a[NR]=$1} END {printf "%.3f", NR % 2 ? a[(NR+1)/2] : (a[NR/2] + a[NR/2+1]) / 2}'; }
echo "ratio $(spread "${new_ratios[@]}")"
echo "median game_ms=$(median "${games[@]}") floor_ms=$(median "${floors[@]}")"
if [ -n "$old" ]; then
  echo "old ratio $(spread "${old_ratios[@]}")"
  echo "median old_ms=$(median "${olds[@]}")"
fi
exit 0
