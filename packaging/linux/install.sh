#!/bin/sh
# Installs the game for one user (or, with PREFIX=/usr/local as root, for everyone): the program into
# PREFIX/lib/skylane, the command "skylane", the menu entry, its metainfo and the icons.
set -eu
here=$(dirname "$(readlink -f "$0")")
prefix=${PREFIX:-$HOME/.local}
id=org.skylane.Skylane

mkdir -p "$prefix/lib/skylane" "$prefix/bin" "$prefix/share/applications" "$prefix/share/metainfo"
rm -rf "$prefix/lib/skylane/lib"
cp -R "$here/lib" "$here/skylane" "$prefix/lib/skylane/"
ln -sf "$prefix/lib/skylane/skylane" "$prefix/bin/skylane"
cp "$here/share/applications/$id.desktop" "$prefix/share/applications/"
cp "$here/share/metainfo/$id.metainfo.xml" "$prefix/share/metainfo/"
cp -R "$here/share/icons" "$prefix/share/"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$prefix/share/applications" || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$prefix/share/icons/hicolor" || true
echo "Skylane is installed in $prefix/lib/skylane; start it from the menu or with: $prefix/bin/skylane"
case ":$PATH:" in *":$prefix/bin:"*) ;; *) echo "($prefix/bin is not on your PATH)";; esac
