#!/usr/bin/env bash
# Windowed comparison: the game under --autoplay against a bare raylib loop drawing comparable content (sky,
# ground, 712 lit cubes, a few labels), run in turn (game, bare, game, bare, ...) in one virtual X display so both
# see the same machine. Prints each run's figures and, over the runs, the medians of the frame time (each run's mean
# and its median frame; work per frame, wait excluded), start-up to the first frame and peak resident memory, with
# the game/bare ratios. The game serves its own leaderboard on a port of its own, as a player's copy does, whatever
# else runs on this machine.
#   bash bench/compare-windowed.sh [PAIRS] [FRAMES]
#   BEFORE=/path/to/other/Skylane.dll bash bench/compare-windowed.sh ...   # also an earlier build, in the same turns
#                                                     # (a path not ending in .dll is run as a native binary)
#   KEEP_CACHE=1 bash bench/compare-windowed.sh ...   # every run but a first, unmeasured one finds the cache folder
#                                                     # (the made sounds) of the runs before it, as a later start does
#   NATIVE=1 bash bench/compare-windowed.sh ...       # also the natively compiled game (published first, linux-x64),
#                                                     # in the same turns; NATIVE=/path/to/Skylane takes that binary
#   SEED=600 bash bench/compare-windowed.sh ...       # every run starts from one data folder seeded by 600 headless
#                                                     # autoplay seconds (name saved, gift taken, planes bought), so
#                                                     # the measured frames are mostly flight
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
before=${BEFORE:-}
native=${NATIVE:-}
if [ "$native" = 1 ]; then
  dotnet publish src/Skylane.Desktop -c Release -r linux-x64 -p:PublishAot=true -v quiet -nologo -o artifacts/native >/dev/null
  native=artifacts/native/Skylane
fi
export SKYLANE_LEADERBOARD_URL="http://127.0.0.1:$(( 20000 + $$ % 20000 ))/lb/"

# key JSON NAME: a number from a report line, or "-" when the program does not report it.
key() { grep -oE "\"$2\":[0-9.]+" <<<"$1" | cut -d: -f2 || echo -; }

# The parts of a game frame its run report gives (the bare loop reports none of them).
parts=(collectMsMean worldMsMean particleMsMean uiMsMean presentMsMean trianglesMean renderersMean)

# run NAME CMD...: one run under Xvfb; appends "frameMean startupMs peakKB frameMedian" to $work/NAME, and the
# frame's parts to $work/NAME.parts.
run() {
  local name=$1; shift
  /usr/bin/time -f '%M' -o "$work/rss" xvfb-run -a -s "-screen 0 1280x1024x24" "$@" >"$work/out" 2>/dev/null || true
  local json; json=$(grep '^{' "$work/out" | tail -n1)
  local ms su md; ms=$(key "$json" frameMsMean); su=$(key "$json" startupMs); md=$(key "$json" frameMsMedian)
  echo "$ms $su $(tail -n1 "$work/rss") ${md:--}" >>"$work/$name"
  local p line=""
  for p in "${parts[@]}"; do line+="$(key "$json" "$p") "; done
  echo "$line" >>"$work/$name.parts"
  printf '%-6s frame mean %7s ms  median %7s ms  start-up %7s ms  peak %6s MB\n' "$name" "$ms" "${md:--}" "$su" "$(( $(tail -n1 "$work/rss") / 1024 ))"
}

# fresh: a new player's data folder for the next run (a copy of the seeded one with SEED); with KEEP_CACHE=1 its
# cache folder is kept.
fresh() {
  if [ -n "${KEEP_CACHE:-}" ] && [ -d "$work/data/cache" ]; then rm -rf "$work/cache"; mv "$work/data/cache" "$work/cache"; fi
  rm -rf "$work/data"
  if [ -n "${SEED:-}" ]; then cp -r "$work/seed" "$work/data"; fi
  if [ -d "$work/cache" ]; then mkdir -p "$work/data" && rm -rf "$work/data/cache" && mv "$work/cache" "$work/data/cache"; fi
}
if [ -n "${SEED:-}" ]; then
  "${game[@]}" --headless --autoplay --seconds "$SEED" --data-dir "$work/seed" >/dev/null 2>&1
fi
if [ -n "${KEEP_CACHE:-}" ]; then
  xvfb-run -a -s "-screen 0 1280x1024x24" "${game[@]}" --frames 120 --data-dir "$work/data" >/dev/null 2>&1 || true
fi

for i in $(seq "$pairs"); do
  fresh
  run game "${game[@]}" --autoplay --frames "$frames" --data-dir "$work/data"
  run bare "${bare[@]}" --frames "$frames"
  if [ -n "$before" ]; then
    fresh
    if [[ $before == *.dll ]]; then
      run before dotnet "$before" --autoplay --frames "$frames" --data-dir "$work/data"
    else
      run before "$before" --autoplay --frames "$frames" --data-dir "$work/data"
    fi
  fi
  if [ -n "$native" ]; then
    fresh
    run native "$native" --autoplay --frames "$frames" --data-dir "$work/data"
  fi
done

median() { { grep -v '^-$' || true; } | sort -n | awk '{a[NR]=$1} END {if (NR) print (NR%2 ? a[(NR+1)/2] : (a[NR/2]+a[NR/2+1])/2)}'; }
for col in 1 4 2 3; do
  name=$(case $col in 1) echo "frame ms";; 4) echo "frame median";; 2) echo "start-up ms";; 3) echo "peak KB";; esac)
  b=$(cut -d' ' -f$col "$work/bare" | median)
  for who in game before native; do
    [ -f "$work/$who" ] || continue
    g=$(cut -d' ' -f$col "$work/$who" | median)
    [ -n "$g" ] || continue
    awk -v n="$name" -v w="$who" -v g="$g" -v b="$b" 'BEGIN {printf "median %-12s %-6s %10.2f  bare %10.2f  ratio %.2f\n", n, w, g, b, g / b}'
  done
done
# Where a game frame's time went, as medians over the runs (ms, and what was drawn).
for who in game before native; do
  [ -s "$work/$who.parts" ] || continue
  line=$(printf 'median parts  %-6s' "$who")
  for i in "${!parts[@]}"; do
    v=$(cut -d' ' -f$((i + 1)) "$work/$who.parts" | median)
    line+=$(printf '  %s %s' "${parts[$i]%Mean}" "${v:--}")
  done
  echo "$line"
done
