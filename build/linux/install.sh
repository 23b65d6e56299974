#!/usr/bin/env sh
# Installs this BeatDeck folder for the current user: the program on ~/.local/bin, the menu entry,
# the icon and the .beatdeck file type (so a double-clicked beat opens in BeatDeck).
set -eu
here=$(cd "$(dirname "$0")" && pwd)
prefix=${PREFIX:-$HOME/.local}
mkdir -p "$prefix/bin" "$prefix/share/applications" "$prefix/share/mime/packages" "$prefix/share/icons/hicolor/256x256/apps"
ln -sf "$here/lib/beatdeck/beatdeck" "$prefix/bin/beatdeck"
sed "s#^Exec=beatdeck#Exec=$here/lib/beatdeck/beatdeck#" "$here/share/applications/beatdeck.desktop" > "$prefix/share/applications/beatdeck.desktop"
cp "$here/share/mime/packages/beatdeck.xml" "$prefix/share/mime/packages/beatdeck.xml"
cp "$here/share/icons/hicolor/256x256/apps/beatdeck.png" "$prefix/share/icons/hicolor/256x256/apps/beatdeck.png"
command -v update-mime-database >/dev/null 2>&1 && update-mime-database "$prefix/share/mime" || true
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$prefix/share/applications" || true
command -v xdg-mime >/dev/null 2>&1 && xdg-mime default beatdeck.desktop application/x-beatdeck || true
echo "BeatDeck installed: run 'beatdeck' or pick it from the applications menu."
