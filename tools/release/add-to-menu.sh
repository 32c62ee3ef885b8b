#!/bin/sh
# Adds Stuntway to the desktop's application menu, with its icon, for this user: the game stays in this folder.
set -e
here=$(cd "$(dirname "$0")" && pwd)
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
icons="${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor/256x256/apps"
mkdir -p "$apps" "$icons"
cp "$here/stuntway.png" "$icons/stuntway.png"
sed -e "s|^Exec=.*|Exec=\"$here/stuntway\"|" -e "s|^Icon=.*|Icon=$icons/stuntway.png|" "$here/stuntway.desktop" >"$apps/stuntway.desktop"
echo "Stuntway added to the menu ($apps/stuntway.desktop)"
