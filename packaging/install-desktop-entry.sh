#!/bin/sh
# Puts Gravonix in the desktop's application menu for the current user: the icon goes to the user's icon
# theme and a desktop entry that starts the game from this folder goes to the user's applications.
set -eu
here="$(cd "$(dirname "$0")" && pwd)"
data="${XDG_DATA_HOME:-$HOME/.local/share}"
mkdir -p "$data/icons/hicolor/64x64/apps" "$data/applications"
cp "$here/gravonix.png" "$data/icons/hicolor/64x64/apps/gravonix.png"
sed "s|^Exec=.*|Exec=\"$here/Gravonix\"|" "$here/gravonix.desktop" > "$data/applications/gravonix.desktop"
chmod +x "$here/Gravonix"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$data/applications" || true
echo "Gravonix is in the application menu (entry: $data/applications/gravonix.desktop)"
