#!/usr/bin/env bash
# Builds the player releases from this checkout into artifacts/release/: self-contained (no .NET needed on the
# player's machine) for linux-x64, win-x64, osx-arm64 and osx-x64, each with the icon the game draws itself, the
# shipped DejaVu faces and their licence, and a separate archive of debug symbols.
#
#   bash packaging/release.sh                      # all four
#   bash packaging/release.sh --rid linux-x64      # only some (repeat --rid)
#   bash packaging/release.sh --aot win-x64        # native AOT for that RID too (repeat; or SKYLANE_AOT_RIDS="a b")
#   SKYLANE_AOT_RIDS= bash packaging/release.sh    # no native build at all
#
# linux-x64 is compiled natively (native AOT) by default: it is the one target whose native tool chain this
# machine has (native AOT does not cross-compile to another operating system). The other RIDs are published
# trimmed (framework assemblies only: the game's own are kept whole, since it finds components and routines by
# reflection) and ReadyToRun-compiled. Needs Xvfb to draw the icon; as root it
# installs what is missing with apt-get (xvfb, fonts-dejavu-core, zip, desktop-file-utils, appstream).
set -euo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

all_rids=(linux-x64 win-x64 osx-arm64 osx-x64)
rids=()
aot=" ${SKYLANE_AOT_RIDS-linux-x64} "
while [ $# -gt 0 ]; do
  case "$1" in
    --rid) rids+=("$2"); shift 2 ;;
    --aot) aot+=" $2 "; shift 2 ;;
    -h|--help) sed -n '2,16p' "$0"; exit 0 ;;
    *) echo "release: unknown option $1" >&2; exit 2 ;;
  esac
done
[ ${#rids[@]} -eq 0 ] && rids=("${all_rids[@]}")
for rid in "${rids[@]}"; do
  case " ${all_rids[*]} " in *" $rid "*) ;; *) echo "release: unknown RID $rid (known: ${all_rids[*]})" >&2; exit 2 ;; esac
done

need=()
command -v xvfb-run >/dev/null || need+=(xvfb)
command -v zip >/dev/null || need+=(zip)
command -v desktop-file-validate >/dev/null || need+=(desktop-file-utils)
command -v appstreamcli >/dev/null || need+=(appstream)
[ -f /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf ] && [ -f /usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf ] || need+=(fonts-dejavu-core)
if [ ${#need[@]} -gt 0 ]; then
  if [ "$(id -u)" -ne 0 ]; then
    echo "release: missing Debian packages: ${need[*]} (install them, or run as root)" >&2
    exit 1
  fi
  echo "release: installing ${need[*]}"
  apt-get update -qq >/dev/null
  DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${need[@]}" >/dev/null
fi

version=$(sed -n 's|.*<Version>\(.*\)</Version>.*|\1|p' Directory.Build.props | head -n 1)
[ -n "$version" ] || { echo "release: no <Version> in Directory.Build.props" >&2; exit 1; }
date=$(git log -1 --format=%cs 2>/dev/null || date -u +%F)
out="$root/artifacts/release"
work="$root/artifacts/release-work"
rm -rf "$out" "$work"
mkdir -p "$out" "$work"
echo "release: Skylane $version ($date) for ${rids[*]}"

# The icon: the game draws its plane (a window under Xvfb, software GL is enough).
echo "release: drawing the icon"
dotnet build src/Skylane.Desktop -c Release -v quiet -nologo >"$work/icon-build.log" 2>&1 \
  || { tail -n 30 "$work/icon-build.log"; exit 1; }
xvfb-run -a -s "-screen 0 1280x1024x24" dotnet src/Skylane.Desktop/bin/Release/net10.0/Skylane.dll \
  --render-icon "$work/icons" >"$work/icon.log" 2>&1 || { cat "$work/icon.log"; exit 1; }
python3 packaging/tools/icon-files.py "$work/icons" "$work/Skylane.ico" "$work/Skylane.icns"

# What goes beside the executable on every system: the faces with their licence, and the window's icon files.
add_common() {
  local dir=$1
  mkdir -p "$dir/fonts" "$dir/icons"
  cp /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf /usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf "$dir/fonts/"
  cp /usr/share/doc/fonts-dejavu-core/copyright "$dir/fonts/LICENSE"
  for size in 16 24 32 48 64 128 256; do
    cp "$work/icons/skylane-$size.png" "$dir/icons/"
  done
}

# publish RID DIR: the self-contained program of one RID into DIR, its symbols into DIR.symbols.
publish() {
  local rid=$1 dir=$2 props=()
  props=(-c Release -r "$rid" --self-contained -p:SkylaneReadyToRun=false -p:DebugType=portable
         -p:ContinuousIntegrationBuild=true -p:Deterministic=true)
  if [[ "$aot" == *" $rid "* ]]; then
    props+=(-p:PublishAot=true)
  else
    props+=(-p:PublishReadyToRun=true -p:PublishTrimmed=true -p:TrimMode=partial
            -p:SuppressTrimAnalysisWarnings=true -p:EnableTrimAnalyzer=false)
  fi
  [ "${rid%%-*}" = win ] && props+=("-p:ApplicationIcon=$work/Skylane.ico")
  echo "release: publishing $rid$([[ "$aot" == *" $rid "* ]] && echo ' (native AOT)')"
  dotnet publish src/Skylane.Desktop "${props[@]}" -o "$dir" >"$work/publish-$rid.log" 2>&1 \
    || { grep -E ' error ' "$work/publish-$rid.log" | sort -u | head -n 30; tail -n 5 "$work/publish-$rid.log"; exit 1; }
  mkdir -p "$dir.symbols"
  find "$dir" \( -name '*.pdb' -o -name '*.dbg' \) -exec mv {} "$dir.symbols/" \;
  find "$dir" -name '*.dSYM' -prune -exec mv {} "$dir.symbols/" \;
  add_common "$dir"
  cp CHANGELOG.md "$dir/"
}

symbols() {
  local rid=$1 dir=$2
  (cd "$dir.symbols" && tar czf "$out/skylane-$version-$rid-symbols.tar.gz" .)
}

for rid in "${rids[@]}"; do
  case "$rid" in
    linux-*)
      name="skylane-$version-$rid"
      tree="$work/$name"
      publish "$rid" "$tree/lib"
      mv "$tree/lib.symbols" "$work/$name.symbols"
      mv "$tree/lib/CHANGELOG.md" "$tree/"
      install -m 755 packaging/linux/skylane packaging/linux/install.sh "$tree/"
      mkdir -p "$tree/share/applications" "$tree/share/metainfo"
      cp packaging/linux/org.skylane.Skylane.desktop "$tree/share/applications/"
      bash packaging/check-metadata.sh --fill "$version" "$date" >"$tree/share/metainfo/org.skylane.Skylane.metainfo.xml"
      for size in 16 22 24 32 48 64 128 256 512; do
        mkdir -p "$tree/share/icons/hicolor/${size}x${size}/apps"
        cp "$work/icons/skylane-$size.png" "$tree/share/icons/hicolor/${size}x${size}/apps/org.skylane.Skylane.png"
      done
      tar czf "$out/$name.tar.gz" -C "$work" "$name"
      symbols "$rid" "$tree"
      ;;
    win-*)
      name="Skylane-$version-$rid"
      tree="$work/$name"
      publish "$rid" "$tree"
      (cd "$work" && zip -qr9 "$out/$name.zip" "$name")
      symbols "$rid" "$tree"
      ;;
    osx-*)
      name="Skylane-$version-$rid"
      app="$work/$name/Skylane.app"
      publish "$rid" "$app/Contents/MacOS"
      mv "$app/Contents/MacOS.symbols" "$work/$name.symbols"
      mkdir -p "$app/Contents/Resources"
      mv "$app/Contents/MacOS/CHANGELOG.md" "$work/$name/"
      cp "$work/Skylane.icns" "$app/Contents/Resources/Skylane.icns"
      sed "s|@VERSION@|$version|g" packaging/macos/Info.plist >"$app/Contents/Info.plist"
      printf 'APPL????' >"$app/Contents/PkgInfo"
      (cd "$work/$name" && zip -qry9 "$out/$name.zip" Skylane.app CHANGELOG.md)
      (cd "$work/$name.symbols" && tar czf "$out/skylane-$version-$rid-symbols.tar.gz" .)
      ;;
  esac
done

echo "release: checking the Linux metadata"
for rid in "${rids[@]}"; do
  case "$rid" in
    linux-*)
      share="$work/skylane-$version-$rid/share"
      bash packaging/check-metadata.sh --validate "$share/applications/org.skylane.Skylane.desktop" \
        "$share/metainfo/org.skylane.Skylane.metainfo.xml" ;;
  esac
done

limit=$((40 * 1024 * 1024))
echo "release: archives in $out"
status=0
for f in "$out"/*; do
  bytes=$(stat -c %s "$f")
  awk -v n="$(basename "$f")" -v b="$bytes" 'BEGIN { printf "  %-48s %6.1f MB\n", n, b / 1048576 }'
  if [ "$bytes" -gt "$limit" ]; then
    echo "release: $(basename "$f") is larger than 40 MB" >&2
    status=1
  fi
done
exit $status
