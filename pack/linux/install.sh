#!/bin/sh
# Installs Sumfall for this user, from the folder this script is in:
#   the game            ~/.local/share/sumfall/program/   (saves stay beside it, in ~/.local/share/sumfall)
#   the command         ~/.local/bin/sumfall               (a link to the game)
#   the menu entry      ~/.local/share/applications/org.example.sumfall.desktop
#   the metadata        ~/.local/share/metainfo/org.example.sumfall.metainfo.xml
#   the icons           ~/.local/share/icons/hicolor/SIZE/apps/org.example.sumfall.png
#   the manual page     ~/.local/share/man/man6/sumfall.6
# (~/.local/share is $XDG_DATA_HOME where that is set.)
#
#   sh install.sh              install, or update an earlier install
#   sh install.sh --uninstall  remove exactly what an install put there; saves and the log are kept
set -eu

id=org.example.sumfall
here=$(cd "$(dirname "$0")" && pwd)

data=${XDG_DATA_HOME:-}
case $data in /*) ;; *) data=$HOME/.local/share ;; esac
home_data=$HOME/.local/share
program=$data/sumfall/program
bin=$HOME/.local/bin
manifest=$program/installed-files

say() { printf '%s\n' "$*"; }
fail() { printf 'install.sh: %s\n' "$*" >&2; exit 1; }

# Whether $bin/sumfall is free for the game: missing, or a link into the game's folder.
link_is_ours() {
    [ -L "$bin/sumfall" ] && [ "$(readlink "$bin/sumfall")" = "$program/sumfall" ]
}

# Makes a folder and each missing parent, noting the ones made so an uninstall can remove them.
make_dir() {
    [ -d "$1" ] && return 0
    make_dir "$(dirname "$1")"
    mkdir "$1"
    printf 'd %s\n' "$1" >>"$made"
}

# Copies a file into place and notes it.
put() {
    make_dir "$(dirname "$2")"
    cp "$1" "$2"
    chmod 644 "$2"
    printf 'f %s\n' "$2" >>"$made"
}

uninstall() {
    [ -f "$manifest" ] || { say "Sumfall is not installed for this user (no $manifest)."; return 0; }
    # Files first, then the folders an install made, deepest first, each only if empty.
    grep '^f ' "$manifest" | cut -c3- | while IFS= read -r f; do rm -f "$f"; done
    if link_is_ours; then rm -f "$bin/sumfall"; fi
    folders=$(grep '^d ' "$manifest" | cut -c3- | sort -r)
    rm -rf "$program"
    printf '%s\n' "$folders" | while IFS= read -r d; do
        [ -n "$d" ] && [ -d "$d" ] && rmdir "$d" 2>/dev/null || true
    done
}

case ${1:-} in
    --uninstall)
        uninstall
        say "Sumfall is uninstalled. Saves and the log, if any, are kept in $data/sumfall."
        exit 0 ;;
    "") ;;
    -h|--help)
        sed -n '2,12p' "$0" | cut -c3-
        exit 0 ;;
    *) fail "unknown option '$1' (use --uninstall, or nothing to install)" ;;
esac

[ -x "$here/sumfall" ] || fail "run this script from the unpacked Sumfall folder (no sumfall next to it)"
[ "$here" != "$program" ] || fail "this is the installed copy; to update, run install.sh from a newly unpacked folder"
if [ -e "$bin/sumfall" ] || [ -L "$bin/sumfall" ]; then
    link_is_ours || fail "$bin/sumfall exists and is not a link to an installed Sumfall: move it away first"
fi

uninstall >/dev/null # an earlier install, replaced whole

made=$(mktemp)
trap 'rm -f "$made"' EXIT

# The game's own folder: everything in the unpacked folder but the desktop files, installed below.
make_dir "$program"
for f in "$here"/*; do
    name=$(basename "$f")
    [ "$name" = share ] && continue
    cp -R "$f" "$program/$name"
done

make_dir "$bin"
ln -s "$program/sumfall" "$bin/sumfall"

# The menu entry starts the installed game by its full path, so it works whether or not
# ~/.local/bin is on the desktop's PATH.
# (Quoted as an entry's Exec wants, then escaped for sed.)
exec_path=$(printf '%s' "$program/sumfall" | sed -e 's/[\\"`$]/\\&/g' -e 's/[\\&|]/\\&/g')
try_path=$(printf '%s' "$program/sumfall" | sed -e 's/[\\&|]/\\&/g')
entry=$(mktemp)
sed -e "s|^Exec=.*|Exec=\"$exec_path\"|" -e "s|^TryExec=.*|TryExec=$try_path|" \
    "$here/share/applications/$id.desktop" >"$entry"
put "$entry" "$data/applications/$id.desktop"
rm -f "$entry"
put "$here/share/metainfo/$id.metainfo.xml" "$data/metainfo/$id.metainfo.xml"
for icon in "$here"/share/icons/hicolor/*/apps/$id.png; do
    size=$(basename "$(dirname "$(dirname "$icon")")")
    put "$icon" "$data/icons/hicolor/$size/apps/$id.png"
done
# man finds pages beside the bin folders on PATH: ~/.local/bin pairs with ~/.local/share/man.
put "$here/share/man/man6/sumfall.6" "$home_data/man/man6/sumfall.6"

cp "$made" "$manifest"
chmod 644 "$manifest"

say "Sumfall $("$program/sumfall" --version 2>/dev/null || echo) is installed in $program."
case ":$PATH:" in
    *":$bin:"*) say "Start it from the desktop's menu or with: sumfall" ;;
    *) say "Start it from the desktop's menu, or add $bin to PATH to type: sumfall" ;;
esac
say "To remove it: sh $program/install.sh --uninstall"
