#!/bin/sh
# Installs Sideways for this user: the program under ~/.local/share/sideways (or the folder named by $PREFIX),
# its menu entry under ~/.local/share/applications and its icons under ~/.local/share/icons.
#   ./install.sh              install (or update) from the unpacked folder this script is in
#   ./install.sh --uninstall  remove exactly what the install put there
# Every file and folder the install makes is listed in the program's folder, and that list is all the
# uninstall removes: a folder goes only when the install made it and it is empty again.
set -eu

die() { echo "install.sh: $*" >&2; exit 1; }

[ -n "${HOME:-}" ] || die "HOME is not set"
data=${XDG_DATA_HOME:-}
case $data in /*) ;; *) data=$HOME/.local/share ;; esac
program=${PREFIX:-$data/sideways}
case $program in /*) ;; *) die "PREFIX must be an absolute path, not '$program'" ;; esac
applications=$data/applications
icons=$data/icons/hicolor
manifest=$program/.installed
here=$(CDPATH='' cd -- "$(dirname -- "$0")" && pwd)

# Removes what a list names: its files, then its folders deepest first, each only if empty.
remove_listed() {
    while IFS= read -r line; do
        case $line in "f "*) rm -f -- "${line#f }" ;; esac
    done <"$1"
    sed -n 's/^d //p' "$1" | sort -r | while IFS= read -r dir; do
        rmdir -- "$dir" 2>/dev/null || true
    done
}

if [ "${1:-}" = "--uninstall" ]; then
    [ $# -eq 1 ] || die "--uninstall takes nothing more"
    if [ ! -f "$manifest" ]; then
        echo "Sideways is not installed in $program"
        exit 0
    fi
    list=$(mktemp) || die "cannot make a temporary file"
    cp -- "$manifest" "$list"
    remove_listed "$list"
    rm -f -- "$list"
    echo "Sideways removed from $program"
    exit 0
fi
[ $# -eq 0 ] || die "unknown argument '$1' (use --uninstall to remove Sideways)"
[ -x "$here/Sideways" ] || die "run this script from the unpacked Sideways folder"
[ "$here" != "$program" ] || die "this is the installed copy; install from the unpacked Sideways folder"

# An earlier install is replaced whole; anything else in the way is the user's and is left alone.
if [ -f "$manifest" ]; then
    "$here/install.sh" --uninstall >/dev/null
elif [ -e "$program" ] && [ -n "$(ls -A -- "$program" 2>/dev/null)" ]; then
    die "$program is not empty and holds no Sideways install; choose another folder with PREFIX=/some/folder"
fi
for f in "$applications/sideways.desktop" "$icons/48x48/apps/sideways.png" "$icons/128x128/apps/sideways.png" "$icons/256x256/apps/sideways.png"; do
    [ ! -e "$f" ] || die "$f is in the way and is not from a Sideways install; remove it first"
done

# What is made is listed as it is made, so a failed install takes back exactly its own part.
made=$(mktemp) || die "cannot make a temporary file"
done_ok=0
finish() {
    [ "$done_ok" = 1 ] || remove_listed "$made"
    rm -f -- "$made"
}
trap finish EXIT
trap 'exit 1' INT TERM HUP

make_dir() {
    [ -d "$1" ] && return 0
    make_dir "$(dirname -- "$1")"
    mkdir -- "$1"
    echo "d $1" >>"$made"
}

put() { # put SOURCE DESTINATION MODE
    make_dir "$(dirname -- "$2")"
    echo "f $2" >>"$made"
    cp -- "$1" "$2"
    chmod "$3" "$2"
}

make_dir "$program"
for f in Sideways libraylib.so README.md LICENSE PLAYING.md install.sh; do
    [ -e "$here/$f" ] || continue
    case $f in Sideways | install.sh) mode=755 ;; *) mode=644 ;; esac
    put "$here/$f" "$program/$f" "$mode"
done
for size in 48 128 256; do
    put "$here/icons/sideways-$size.png" "$icons/${size}x$size/apps/sideways.png" 644
done

# Exec holds the program's path quoted the desktop-entry way: " ` $ and \ escaped inside double quotes, then
# every backslash doubled (the file's own string escape) and % doubled (not a field code).
exec_path=$(printf '%s' "$program/Sideways" | sed -e 's/[\\"`$]/\\&/g' -e 's/\\/\\\\/g' -e 's/%/%%/g')
make_dir "$applications"
echo "f $applications/sideways.desktop" >>"$made"
{ sed '/^Exec=/d' "$here/sideways.desktop"; printf 'Exec="%s"\n' "$exec_path"; } >"$applications/sideways.desktop"
chmod 644 "$applications/sideways.desktop"

echo "f $manifest" >>"$made"
cp -- "$made" "$manifest"
done_ok=1
echo "Sideways installed in $program; it is in your applications menu under Games."
echo "Remove it with: $program/install.sh --uninstall"
