#!/usr/bin/env bash
# Adds Risultato to the desktop's application menu for the current user: the icon into the icon theme,
# a .desktop entry that starts the game from this folder. Run it again after moving the folder;
# `install-desktop-entry.sh --remove` takes both away again.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
data="${XDG_DATA_HOME:-$HOME/.local/share}"
apps="$data/applications"
icons="$data/icons/hicolor/256x256/apps"

if [ "${1:-}" = "--remove" ]; then
  rm -f "$apps/risultato.desktop" "$icons/risultato.png"
  command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$apps" || true
  echo "Risultato removed from the application menu"
  exit 0
fi

[ -x "$here/Risultato" ] || { echo "install-desktop-entry.sh: $here/Risultato is missing" >&2; exit 1; }
mkdir -p "$apps" "$icons"
cp "$here/risultato.png" "$icons/risultato.png"
# Exec takes the program quoted, with the characters the desktop entry format reserves escaped.
exec_path=$(printf '%s' "$here/Risultato" | sed -e 's/[\\"`$]/\\\\&/g')
EXEC="\"$exec_path\"" awk '{ i = index($0, "@EXEC@"); if (i) $0 = substr($0, 1, i - 1) ENVIRON["EXEC"] substr($0, i + 6); print }' \
  "$here/risultato.desktop" > "$apps/risultato.desktop.tmp"
mv "$apps/risultato.desktop.tmp" "$apps/risultato.desktop"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$apps" || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$data/icons/hicolor" || true
echo "Risultato added to the application menu ($apps/risultato.desktop)"
