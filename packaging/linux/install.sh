#!/bin/sh
# Installs Mnemo for the current user, from the folder this script was unpacked with:
#   the program      ~/.local/lib/mnemo/          (a copy of this folder)
#   the command      ~/.local/bin/mnemo           (a link to the program)
#   the menu entry   $XDG_DATA_HOME/applications/mnemo.desktop (also the handler of mnemo:// links)
#   the icon         $XDG_DATA_HOME/icons/hicolor/{256x256,64x64}/apps/mnemo.png
# ($XDG_DATA_HOME is ~/.local/share unless set). Nothing needs root. The game keeps its data in
# $XDG_DATA_HOME/mnemo, which neither installing nor "install.sh --uninstall" touches.
set -eu

usage() {
    echo "usage: ./install.sh [--uninstall]" >&2
    exit 2
}

uninstall=0
case "${1-}" in
    "") ;;
    --uninstall) uninstall=1 ;;
    -h|--help) echo "usage: ./install.sh [--uninstall]"; exit 0 ;;
    *) usage ;;
esac
[ $# -le 1 ] || usage

if [ -z "${HOME-}" ] || [ "${HOME#/}" = "$HOME" ]; then
    echo "install.sh: HOME is not set to an absolute path; nothing installed" >&2
    exit 1
fi
data_home=${XDG_DATA_HOME-}
# A relative XDG_DATA_HOME is to be ignored, as the base-directory rules say (the game does the same).
case "$data_home" in
    /*) ;;
    *) data_home="$HOME/.local/share" ;;
esac

here=$(cd "$(dirname "$0")" && pwd)
lib="$HOME/.local/lib/mnemo"
bin="$HOME/.local/bin"
apps="$data_home/applications"
icons="$data_home/icons/hicolor"

refresh_menus() {
    # Desktops watch these folders; the caches are refreshed where the tools exist, and skipped where not.
    command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$apps" 2>/dev/null || true
    command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$icons" 2>/dev/null || true
}

if [ "$uninstall" = 1 ]; then
    rm -f "$apps/mnemo.desktop" "$icons/256x256/apps/mnemo.png" "$icons/64x64/apps/mnemo.png"
    # Only our own link goes, never a file of the same name that something else put there.
    if [ -L "$bin/mnemo" ] && [ "$(readlink "$bin/mnemo")" = "$lib/mnemo" ]; then
        rm -f "$bin/mnemo"
    fi
    rm -rf "$lib"
    refresh_menus
    echo "Mnemo is uninstalled. Your progress stays in $data_home/mnemo."
    exit 0
fi

if [ ! -x "$here/mnemo" ] || [ ! -f "$here/mnemo.desktop" ]; then
    echo "install.sh: run it from the unpacked Mnemo folder (mnemo and mnemo.desktop must be beside it)" >&2
    exit 1
fi
if [ -e "$bin/mnemo" ] && ! [ -L "$bin/mnemo" ]; then
    echo "install.sh: $bin/mnemo exists and is not ours; move it away first" >&2
    exit 1
fi

# The new copy is put together beside the old one and swapped in, so a failed copy leaves the old game working.
mkdir -p "$HOME/.local/lib" "$bin" "$apps" "$icons/256x256/apps" "$icons/64x64/apps"
rm -rf "$lib.new"
cp -R "$here" "$lib.new"
rm -rf "$lib.old"
if [ -d "$lib" ]; then
    mv "$lib" "$lib.old"
fi
mv "$lib.new" "$lib"
rm -rf "$lib.old"

ln -sfn "$lib/mnemo" "$bin/mnemo"
cp "$here/assets/icons/mnemo_256.png" "$icons/256x256/apps/mnemo.png"
cp "$here/assets/icons/mnemo_64.png" "$icons/64x64/apps/mnemo.png"

# The entry names the program by its full path, quoted as desktop entries quote: inside the quotes
# a backslash is written as four, ", ` and $ get two before them, and % is doubled.
exec_path=$(printf '%s' "$lib/mnemo" | sed -e 's/\\/\\\\\\\\/g' -e 's/["`$]/\\\\&/g' -e 's/%/%%/g')
exec_quoted="\"$exec_path\""
# ... and then made safe as the replacement of the sed below.
sed_safe=$(printf '%s' "$exec_quoted" | sed -e 's/[\\&|]/\\&/g')
sed -e "s|@EXEC@|$sed_safe|g" "$here/mnemo.desktop" > "$apps/mnemo.desktop.new"
chmod 644 "$apps/mnemo.desktop.new"
mv "$apps/mnemo.desktop.new" "$apps/mnemo.desktop"
refresh_menus
# The entry names the mnemo:// links it opens; this makes it their handler where the tool exists.
command -v xdg-mime >/dev/null 2>&1 && xdg-mime default mnemo.desktop x-scheme-handler/mnemo 2>/dev/null || true

echo "Mnemo is installed: find it in your desktop's menu, or run 'mnemo' (from $bin)."
case ":${PATH-}:" in
    *":$bin:"*) ;;
    *) echo "Note: $bin is not on your PATH; the menu entry works all the same." ;;
esac
echo "Your progress is kept in $data_home/mnemo."
