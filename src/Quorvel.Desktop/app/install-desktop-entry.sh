#!/bin/sh
# Adds Quorvel to the desktop's application menu, pointing at the folder this script is in.
set -e
dir=$(cd "$(dirname "$0")" && pwd)
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
mkdir -p "$apps"
sed "s|@DIR@|$dir|g" "$dir/quorvel.desktop" > "$apps/quorvel.desktop"
echo "added $apps/quorvel.desktop"
