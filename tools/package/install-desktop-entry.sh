#!/bin/sh
# Adds the game to the desktop's application menu for this user: the desktop entry, pointing at the game in
# this folder, and the icon. Run it again after moving the folder.
set -eu
here="$(cd "$(dirname "$0")" && pwd)"
data="${XDG_DATA_HOME:-$HOME/.local/share}"
mkdir -p "$data/applications" "$data/icons/hicolor/256x256/apps"
cp "$here/skerryfall.png" "$data/icons/hicolor/256x256/apps/skerryfall.png"
# The path as a quoted argument of the entry's Exec line: ", `, $ and \ take a backslash, then every backslash
# is doubled for the entry's string escapes.
exec_path="$(printf '%s' "$here/skerryfall" | sed -e 's/[\\"`$]/\\&/g' -e 's/\\/\\\\/g')"
EXEC_LINE="Exec=\"$exec_path\"" awk '/^Exec=/ { print ENVIRON["EXEC_LINE"]; next } { print }' \
    "$here/skerryfall.desktop" >"$data/applications/skerryfall.desktop"
echo "added: $data/applications/skerryfall.desktop"
