#!/usr/bin/env bash
# Windowed comparison: the game under --autoplay against a bare raylib loop drawing comparable content (sky,
# ground, 712 lit cubes, a few labels), run in turn (game, bare, game, bare, ...) in one virtual X display so both
# see the same machine. Prints each run's figures and the medians of frame time (work per frame, wait excluded),
# start-up to the first frame and peak resident memory, with the game/bare ratios.
#   bash bench/compare-windowed.sh [PAIRS] [FRAMES]
set -euo pipefail
cd "$(dirname "$0")/.."
pairs=${1:-5}
frames=${2:-900}
dotnet build src/Skylane.Desktop -c Release -v quiet -nologo >/dev/null
dotnet build bench/Skylane.BareLoop -c Release -v quiet -nologo >/dev/null
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
game=(dotnet src/Skylane.Desktop/bin/Release/net10.0/Skylane.dll)
bare=(dotnet bench/Skylane.BareLoop/bin/Release/net10.0/Skylane.BareLoop.dll)

# run NAME CMD...: one run under Xvfb; appends "frameMs startupMs peakKB" to $work/NAME.
run() {
  local name=$1; shift
  /usr/bin/time -f '%M' -o "$work/rss" xvfb-run -a -s "-screen 0 1280x1024x24" "$@" >"$work/out" 2>/dev/null || true
  local json; json=$(grep '^{' "$work/out" | tail -n1)
  local ms su; ms=$(sed -E 's/.*"frameMsMean":([0-9.]+).*/\1/' <<<"$json"); su=$(sed -E 's/.*"startupMs":([0-9.]+).*/\1/' <<<"$json")
  echo "$ms $su $(tail -n1 "$work/rss")" >>"$work/$name"
  printf '%-5s frame %7s ms  start-up %7s ms  peak %6s MB\n' "$name" "$ms" "$su" "$(( $(tail -n1 "$work/rss") / 1024 ))"
}

for i in $(seq "$pairs"); do
  rm -rf "$work/data"
  run game "${game[@]}" --autoplay --frames "$frames" --data-dir "$work/data"
  run bare "${bare[@]}" --frames "$frames"
done

median() { sort -n | awk '{a[NR]=$1} END {print (NR%2 ? a[(NR+1)/2] : (a[NR/2]+a[NR/2+1])/2)}'; }
for col in 1 2 3; do
  g=$(cut -d' ' -f$col "$work/game" | median); b=$(cut -d' ' -f$col "$work/bare" | median)
  name=$(case $col in 1) echo "frame ms";; 2) echo "start-up ms";; 3) echo "peak KB";; esac)
  awk -v n="$name" -v g="$g" -v b="$b" 'BEGIN {printf "median %-12s game %10.2f  bare %10.2f  ratio %.2f\n", n, g, b, g / b}'
done
