#!/bin/sh
# Adds @NAME@ to the desktop's application menu for this user (run it from the unpacked folder;
# move the folder first if it should live elsewhere). `--remove` takes the entry and icons away again.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
entry="$data/applications/@LOWER@.desktop"
if [ "${1:-}" = "--remove" ]; then
  rm -f "$entry"
  find "$data/icons/hicolor" -name '@LOWER@.png' -path '*/apps/*' -delete 2>/dev/null || true
  echo "Removed the menu entry of @NAME@."
  exit 0
fi
mkdir -p "$data/applications"
for dir in "$here"/icons/hicolor/*/apps; do
  size=$(basename "$(dirname "$dir")")
  mkdir -p "$data/icons/hicolor/$size/apps"
  cp "$dir/@LOWER@.png" "$data/icons/hicolor/$size/apps/@LOWER@.png"
done
sed -e "s|^Exec=.*|Exec=\"$here/pairmint\"|" -e "s|^TryExec=.*|TryExec=$here/pairmint|" "$here/@LOWER@.desktop" > "$entry"
chmod 644 "$entry"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$data/applications" >/dev/null 2>&1 || true
echo "Added @NAME@ to the application menu ($entry)."
