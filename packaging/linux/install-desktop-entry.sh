#!/bin/sh
# Puts Veltrano Driving Simulator into the desktop's application menu, started from this folder:
#   sh install-desktop-entry.sh              install (again after moving the folder)
#   sh install-desktop-entry.sh --uninstall  remove the entry and the icon
# Writes only into your own data folder ($XDG_DATA_HOME, else ~/.local/share).
set -eu

here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
apps="$data/applications"
icons="$data/icons/hicolor"

if [ "${1:-}" = "--uninstall" ]; then
  rm -f "$apps/veltrano.desktop" "$icons/256x256/apps/veltrano.png" "$icons/64x64/apps/veltrano.png"
  command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$apps" >/dev/null 2>&1 || true
  echo "removed: $apps/veltrano.desktop"
  exit 0
fi

if [ ! -x "$here/veltrano" ] || [ ! -f "$here/veltrano.desktop" ]; then
  echo "install-desktop-entry.sh: run it from the game's folder (veltrano and veltrano.desktop beside it)" >&2
  exit 1
fi

mkdir -p "$apps" "$icons/256x256/apps" "$icons/64x64/apps"
cp "$here/assets/icons/veltrano.png" "$icons/256x256/apps/veltrano.png"
cp "$here/assets/icons/veltrano-64.png" "$icons/64x64/apps/veltrano.png"

# the folder's path goes in quoted (the entry's rules: \ " ` $ escaped); for sed, \ & | escaped as well
quoted=$(printf '%s' "$here" | sed -e 's/[\\"`$]/\\&/g')
exec_line=$(printf '"%s/veltrano"' "$quoted" | sed -e 's/[\\&|]/\\&/g')
path_line=$(printf '%s' "$here" | sed -e 's/[\\&|]/\\&/g')
sed -e "s|@EXEC@|$exec_line|" -e "s|@PATH@|$path_line|" "$here/veltrano.desktop" > "$apps/veltrano.desktop.tmp"
mv "$apps/veltrano.desktop.tmp" "$apps/veltrano.desktop"
chmod 644 "$apps/veltrano.desktop"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$apps" >/dev/null 2>&1 || true
echo "installed: $apps/veltrano.desktop (starts $here/veltrano)"
