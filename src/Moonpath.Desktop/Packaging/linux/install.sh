#!/bin/sh
# Installs Moonpath from this folder for the current user: the program under
# ~/.local/lib/moonpath, the command ~/.local/bin/moonpath, the launcher in the desktop's menu
# and its icons. PREFIX=/usr/local (as root) installs it for everyone instead.
#
#   ./install.sh               install (again, over an older version)
#   ./install.sh --uninstall   remove what install.sh put there (saves and settings stay);
#                              ~/.local/lib/moonpath/install.sh --uninstall does it too
#
# The game also runs straight from this folder: ./moonpath
set -eu

here=$(cd "$(dirname "$0")" && pwd)
prefix=${PREFIX:-${HOME:?}/.local}
lib="$prefix/lib/moonpath"
bin="$prefix/bin/moonpath"
apps="$prefix/share/applications"
icons="$prefix/share/icons/hicolor"
sizes="16 24 32 48 64 128 256 512"

refresh() {
  # Menus and icon themes pick the change up at once where these tools exist.
  command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$apps" 2>/dev/null || true
  command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$icons" 2>/dev/null || true
}

case "${1:-}" in
  --uninstall)
    rm -rf "$lib"
    rm -f "$bin" "$apps/moonpath.desktop"
    for n in $sizes; do rm -f "$icons/${n}x${n}/apps/moonpath.png"; done
    refresh
    echo "Moonpath is removed from $prefix (saves and settings are kept in your home folder)."
    exit 0
    ;;
  "") ;;
  *)
    echo "usage: $0 [--uninstall]" >&2
    exit 2
    ;;
esac

[ -x "$here/moonpath" ] || { echo "install.sh: no program beside it ($here/moonpath)" >&2; exit 1; }
case "$lib" in
  *[\"\\\`\$\|\&]*) echo "install.sh: $lib holds a character a launcher cannot name; choose another PREFIX" >&2; exit 1 ;;
esac
if [ "$here" != "$lib" ]; then
  # Copied whole first, so a failed copy leaves the installed version as it was.
  rm -rf "$lib.new"
  mkdir -p "$lib.new"
  cp -R "$here/moonpath" "$here/libclrgc.so" "$here/libraylib.so" "$here/libe_sqlite3.so" "$here/Resources" "$here/moonpath.desktop.json" "$here/LICENSE" \
    "$here/moonpath.desktop" "$here/icons" "$here/install.sh" "$lib.new/"
  rm -rf "$lib"
  mv "$lib.new" "$lib"
fi
mkdir -p "$(dirname "$bin")" "$apps"
ln -sf "$lib/moonpath" "$bin"
sed "s|^Exec=.*|Exec=\"$lib/moonpath\"|" "$lib/moonpath.desktop" >"$apps/moonpath.desktop"
for n in $sizes; do
  mkdir -p "$icons/${n}x${n}/apps"
  cp "$lib/icons/hicolor/${n}x${n}/apps/moonpath.png" "$icons/${n}x${n}/apps/moonpath.png"
done
refresh
echo "Moonpath is installed in $lib; start it from the menu or with $bin."
case ":${PATH:-}:" in
  *":$(dirname "$bin"):"*) ;;
  *) echo "($(dirname "$bin") is not on your PATH; add it to start the game by its name.)" ;;
esac
