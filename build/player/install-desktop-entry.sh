#!/bin/sh
# Puts Baize Blitz in the desktop's application menu, started from this folder (run it again after moving the folder).
set -eu
here=$(cd "$(dirname "$0")" && pwd)
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
icons="${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor/256x256/apps"
mkdir -p "$apps" "$icons"
cp "$here/baize-blitz.png" "$icons/baize-blitz.png"
# The entry names the program by its full path, quoted, so a folder with spaces works too.
sed -e "s|^Exec=.*|Exec=\"$here/baize-blitz\"|" -e "s|^Icon=.*|Icon=$icons/baize-blitz.png|" "$here/baize-blitz.desktop" > "$apps/baize-blitz.desktop"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$apps" >/dev/null 2>&1 || true
echo "Baize Blitz is in the application menu (entry: $apps/baize-blitz.desktop)."
