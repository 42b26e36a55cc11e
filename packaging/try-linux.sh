#!/usr/bin/env bash
# Tries a Linux release as a player would have it: unpacked into an empty folder and started through its launcher
# with no dotnet on the PATH (nor DOTNET_ROOT): --version, a window under Xvfb with a screenshot (not blank; the
# log must say both shipped faces were used) and a bounded headless autoplay with 0 exceptions.
#
#   bash packaging/try-linux.sh [TAR.GZ]   # default: the newest artifacts/release/skylane-*-linux-x64.tar.gz
#
# Leaves its files in artifacts/try-linux/.
set -euo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)

archive=${1:-$(ls -t artifacts/release/skylane-*-linux-x64.tar.gz 2>/dev/null | head -n 1 || true)}
[ -n "$archive" ] && [ -f "$archive" ] || { echo "try-linux: no linux archive; run: bash packaging/release.sh --rid linux-x64" >&2; exit 1; }
archive=$(readlink -f "$archive")

out="$root/artifacts/try-linux"
rm -rf "$out"
mkdir -p "$out/unpacked" "$out/window-data" "$out/bot-data"
tar xzf "$archive" -C "$out/unpacked"
launcher=$(ls "$out"/unpacked/*/skylane)
echo "try-linux: $(basename "$archive") unpacked; $(du -sh "$out/unpacked" | cut -f1) in $(find "$out/unpacked" -type f | wc -l) files"

# A PATH without dotnet: every command of /usr/bin and /bin but that one, linked into a folder of our own.
mkdir -p "$out/bin"
for f in /usr/bin/* /bin/*; do
  name=$(basename "$f")
  [ "$name" = dotnet ] || [ -e "$out/bin/$name" ] || ln -s "$f" "$out/bin/$name"
done
clean_path="$out/bin"
run() { env -i HOME="$out" PATH="$clean_path" LANG=C.UTF-8 DOTNET_ROOT=/nonexistent ${DISPLAY:+DISPLAY=$DISPLAY} "$@"; }

status=0
fail() { echo "try-linux: FAILED: $*"; status=1; }

run sh -c 'command -v dotnet' >/dev/null && fail "dotnet is on the PATH"
run "$launcher" --version | tee "$out/version.txt"
grep -q '^Skylane [0-9]' "$out/version.txt" || fail "--version printed nothing"

echo "try-linux: the window (300 frames, a screenshot of the last)"
set +e
run xvfb-run -a -s "-screen 0 1280x1024x24" "$launcher" --frames 300 --screenshot "$out/window.png" \
  --data-dir "$out/window-data" >"$out/window.out" 2>"$out/window.err"
rc=$?
set -e
tail -n 1 "$out/window.out"
[ "$rc" -eq 0 ] || fail "the windowed run exited with $rc (see $out/window.err)"
run "$launcher" --check-png "$out/window.png" || fail "the screenshot looks blank"
grep -a 'UI font\|built-in font\|font file' "$out/window-data/skylane.log" | sed 's/^/  log: /' || true
[ "$(grep -ac 'UI font (.*shipped with the game' "$out/window-data/skylane.log")" -eq 2 ] \
  || fail "the interface did not use both shipped faces"

echo "try-linux: headless autoplay (600 s of game time)"
set +e
run "$launcher" --headless --autoplay --seconds 600 --data-dir "$out/bot-data" >"$out/bot.out" 2>"$out/bot.err"
rc=$?
set -e
report=$(grep '^{' "$out/bot.out" | tail -n 1 || true)
echo "$report"
[ "$rc" -eq 0 ] || fail "the autoplay exited with $rc (see $out/bot.err)"
echo "$report" | grep -q '"exceptions":0[,}]' || fail "the autoplay report has exceptions or is missing"

[ "$status" -eq 0 ] && echo "try-linux: passed (screenshot: $out/window.png)"
exit $status
