#!/usr/bin/env bash
# The Linux release's metadata: the desktop entry and the AppStream metainfo, filled in with this checkout's
# version and checked with desktop-file-validate and appstreamcli (Debian: desktop-file-utils, appstream; installed
# when missing and run as root). Fast: builds nothing.
#
#   bash packaging/check-metadata.sh                       # fill in and validate packaging/linux/*
#   bash packaging/check-metadata.sh --fill VERSION DATE   # print the filled-in metainfo
#   bash packaging/check-metadata.sh --validate DESKTOP METAINFO
set -euo pipefail
cd "$(dirname "$0")/.."
id=org.skylane.Skylane

fill() {
  local version=$1 date=$2 note
  # The release's note is the first line of its section in CHANGELOG.md.
  note=$(awk -v v="## $version" 'index($0, v) == 1 { f = 1; next } f && /^## / { exit } f && /^- / { sub(/^- /, ""); print; exit }' CHANGELOG.md)
  [ -n "$note" ] || { echo "check-metadata: CHANGELOG.md has no entry under \"## $version\"" >&2; return 1; }
  VERSION="$version" DATE="$date" NOTE="$note" python3 -c '
import os, sys
from xml.sax.saxutils import escape
text = open(sys.argv[1], encoding="utf-8").read()
for key, value in (("@VERSION@", os.environ["VERSION"]), ("@DATE@", os.environ["DATE"]), ("@RELEASE_NOTE@", escape(os.environ["NOTE"]))):
    text = text.replace(key, value)
sys.stdout.write(text)
' "packaging/linux/$id.metainfo.xml"
}

validate() {
  local desktop=$1 metainfo=$2 need=()
  command -v desktop-file-validate >/dev/null || need+=(desktop-file-utils)
  command -v appstreamcli >/dev/null || need+=(appstream)
  if [ ${#need[@]} -gt 0 ]; then
    [ "$(id -u)" -eq 0 ] || { echo "check-metadata: install ${need[*]}" >&2; return 1; }
    apt-get update -qq >/dev/null
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${need[@]}" >/dev/null
  fi
  echo "desktop-file-validate $(basename "$desktop")"
  desktop-file-validate "$desktop"
  echo "  accepted"
  echo "appstreamcli validate --no-net --explain $(basename "$metainfo")"
  appstreamcli validate --no-net --explain "$metainfo"
}

case "${1:-}" in
  --fill) fill "$2" "$3" ;;
  --validate) validate "$2" "$3" ;;
  "")
    version=$(sed -n 's|.*<Version>\(.*\)</Version>.*|\1|p' Directory.Build.props | head -n 1)
    tmp=$(mktemp -d)
    trap 'rm -rf "$tmp"' EXIT
    fill "$version" "$(git log -1 --format=%cs 2>/dev/null || date -u +%F)" >"$tmp/$id.metainfo.xml"
    validate "packaging/linux/$id.desktop" "$tmp/$id.metainfo.xml"
    ;;
  *) echo "check-metadata: unknown option $1" >&2; exit 2 ;;
esac
