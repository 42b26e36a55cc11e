#!/usr/bin/env bash
# Tries the Windows release under Wine and Xvfb: unpacks the win-x64 zip into an empty folder, opens the game's
# window for a bounded run and takes a screenshot (not blank, and the log must say the interface used the faces
# shipped beside the exe), then lets the bot play headless for a while (0 exceptions). Slow (Wine's first start
# makes its prefix); not part of CI.
#
#   bash packaging/try-windows.sh [ZIP]     # default: the newest artifacts/release/Skylane-*-win-x64.zip
#
# Needs wine64 and xvfb (installed with apt-get when missing and run as root). Leaves its files in
# artifacts/try-windows/ (screenshot, logs, reports).
set -euo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)

zip=${1:-$(ls -t artifacts/release/Skylane-*-win-x64.zip 2>/dev/null | head -n 1 || true)}
[ -n "$zip" ] && [ -f "$zip" ] || { echo "try-windows: no win-x64 zip; run: bash packaging/release.sh --rid win-x64" >&2; exit 1; }
zip=$(readlink -f "$zip")

need=()
command -v wine >/dev/null || need+=(wine64)
command -v Xvfb >/dev/null || need+=(xvfb)
command -v unzip >/dev/null || need+=(unzip)
if [ ${#need[@]} -gt 0 ]; then
  [ "$(id -u)" -eq 0 ] || { echo "try-windows: install ${need[*]}" >&2; exit 1; }
  echo "try-windows: installing ${need[*]}"
  apt-get update -qq >/dev/null
  DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${need[@]}" >/dev/null
fi
wine=$(command -v wine || command -v wine64)

out="$root/artifacts/try-windows"
rm -rf "$out"
mkdir -p "$out/unpacked" "$out/prefix" "$out/window-data" "$out/bot-data"
unzip -q "$zip" -d "$out/unpacked"
exe=$(ls "$out"/unpacked/*/Skylane.exe)
echo "try-windows: $(basename "$zip") unpacked; $(du -sh "$out/unpacked" | cut -f1) in $(find "$out/unpacked" -type f | wc -l) files"

export WINEPREFIX="$out/prefix" WINEDEBUG=-all
winpath() { echo "Z:${1//\//\\}"; }

status=0
fail() { echo "try-windows: FAILED: $*"; status=1; }

# One X server for every start: Wine's server outlives a program and keeps the display it first saw.
Xvfb -displayfd 3 -screen 0 1280x1024x24 -nolisten tcp 3>"$out/display" 2>"$out/xvfb.log" &
xvfb_pid=$!
stop() {
  wineserver -k 2>/dev/null || true
  kill "$xvfb_pid" 2>/dev/null || true
}
trap stop EXIT
for _ in $(seq 50); do [ -s "$out/display" ] && break; sleep 0.1; done
[ -s "$out/display" ] || { echo "try-windows: Xvfb did not start" >&2; cat "$out/xvfb.log"; exit 1; }
export DISPLAY=":$(cat "$out/display")"

echo "try-windows: preparing the Wine prefix"
# Without Wine's own .NET Framework and browser (nothing to download here); the game needs neither, but its
# runtime does load Wine's mscoree, so that one stays on for the game's own starts.
WINEDLLOVERRIDES="mscoree,mshtml=" timeout 300 "$wine" wineboot --init >"$out/wineboot.log" 2>&1 || true
# wineboot returns before the prefix is finished; a program started meanwhile can fail to find its modules.
timeout 300 wineserver -w || true

echo "try-windows: --version"
"$wine" "$exe" --version 2>/dev/null | tr -d '\r' | tee "$out/version.txt"
grep -q '^Skylane [0-9]' "$out/version.txt" || fail "--version printed nothing"

echo "try-windows: the window (300 frames, a screenshot of the last)"
set +e
timeout 600 "$wine" "$exe" --frames 300 \
  --screenshot "$(winpath "$out/window.png")" --data-dir "$(winpath "$out/window-data")" \
  >"$out/window.out" 2>"$out/window.err"
rc=$?
set -e
tr -d '\r' <"$out/window.out" | tail -n 1
[ "$rc" -eq 0 ] || fail "the windowed run exited with $rc (see $out/window.err)"
if [ -s "$out/window.png" ]; then
  dotnet_app=(dotnet src/Skylane.Desktop/bin/Release/net10.0/Skylane.dll)
  if [ -f "${dotnet_app[1]}" ]; then
    "${dotnet_app[@]}" --check-png "$out/window.png" || fail "the screenshot looks blank"
  else
    "$wine" "$exe" --check-png "$(winpath "$out/window.png")" 2>/dev/null | tr -d '\r' || fail "the screenshot looks blank"
  fi
else
  fail "no screenshot was written"
fi
log="$out/window-data/skylane.log"
if [ -f "$log" ]; then
  grep -a 'UI font\|built-in font\|font file' "$log" | tr -d '\r' | sed 's/^/  log: /'
  shipped=$(grep -ac 'UI font (.*shipped with the game' "$log" || true)
  [ "$shipped" -eq 2 ] || fail "the interface did not use both shipped faces (see $log)"
else
  fail "no log was written ($log)"
fi

echo "try-windows: headless autoplay (300 s of game time)"
set +e
DISPLAY= timeout 600 "$wine" "$exe" --headless --autoplay --seconds 300 --data-dir "$(winpath "$out/bot-data")" \
  >"$out/bot.out" 2>"$out/bot.err"
rc=$?
set -e
report=$(tr -d '\r' <"$out/bot.out" | grep '^{' | tail -n 1 || true)
echo "$report"
[ "$rc" -eq 0 ] || fail "the autoplay exited with $rc (see $out/bot.err)"
echo "$report" | grep -q '"exceptions":0[,}]' || fail "the autoplay report has exceptions or is missing"

if [ "$status" -eq 0 ]; then
  echo "try-windows: passed (screenshot: $out/window.png)"
fi
exit $status
