#!/bin/sh
# Puts Bellow Dash in your application menu, for you alone (XDG data folder); --uninstall takes it out again.
# The game itself stays in this folder, and your records stay in your user data folder either way.
set -eu

here=$(cd "$(dirname "$0")" && pwd)
data_home=${XDG_DATA_HOME:-$HOME/.local/share}
applications="$data_home/applications"
entry="$applications/bellow-dash.desktop"
icons="$data_home/icons/hicolor"
game="$here/BellowDash.Desktop"

# Menus read the entry and icon caches lazily; refresh them where the desktop has the tools.
refresh() {
  if command -v update-desktop-database >/dev/null 2>&1; then update-desktop-database -q "$applications" || true; fi
  if command -v gtk-update-icon-cache >/dev/null 2>&1; then gtk-update-icon-cache -q -t "$icons" 2>/dev/null || true; fi
}

# An Exec argument in double quotes: \ " ` $ take a backslash, then the file's own escaping doubles every backslash.
exec_argument() {
  printf '%s' "$1" | sed -e 's/[\\"`$]/\\&/g' -e 's/\\/\\\\/g' -e 's/%/%%/g'
}

install_entry() {
  if [ ! -x "$game" ]; then
    echo "install.sh: $game is missing; run this script from the unpacked game folder." >&2
    exit 1
  fi

  mkdir -p "$applications"
  for apps in "$here"/icons/hicolor/*/apps; do
    size=$(basename "$(dirname "$apps")")
    mkdir -p "$icons/$size/apps"
    cp "$apps/bellow-dash.png" "$icons/$size/apps/bellow-dash.png"
  done

  quoted=$(exec_argument "$game")
  plain=$(printf '%s' "$game" | sed -e 's/\\/\\\\/g')
  while IFS= read -r line; do
    case $line in
      Exec=*) printf 'Exec="%s"\n' "$quoted" ;;
      TryExec=*) printf 'TryExec=%s\n' "$plain" ;;
      *) printf '%s\n' "$line" ;;
    esac
  done < "$here/bellow-dash.desktop" > "$entry.tmp"
  chmod 644 "$entry.tmp"
  mv "$entry.tmp" "$entry"
  refresh
  echo "Bellow Dash is in your application menu (games). It starts the game in $here."
}

uninstall_entry() {
  rm -f "$entry"
  for icon in "$icons"/*/apps/bellow-dash.png; do
    if [ -f "$icon" ]; then rm -f "$icon"; fi
  done
  refresh
  echo "Bellow Dash is out of your application menu. Your records stay in $data_home/BellowDash."
}

case "${1:-}" in
  "") install_entry ;;
  --uninstall) uninstall_entry ;;
  -h|--help) echo "Usage: $0 [--uninstall]" ;;
  *) echo "Usage: $0 [--uninstall]" >&2; exit 2 ;;
esac
