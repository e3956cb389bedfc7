#!/usr/bin/env bash
# Installs Thunk for one user under the XDG folders, or removes it again.
#
#   packaging/install.sh [--prefix DIR]              install (default prefix: ~/.local)
#   packaging/install.sh [--prefix DIR] --uninstall  remove exactly the files the install put there
#
# Run from a clone, it publishes the native build first (needs the .NET SDK, clang and zlib1g-dev); run from an
# unpacked release archive, it installs the program beside it. The program goes to PREFIX/lib/thunk with
# PREFIX/bin/thunk linked to it; the desktop entry, icons and AppStream metadata go under PREFIX/share. What was
# installed is listed in PREFIX/lib/thunk/installed-files, which is what the uninstall removes.
set -euo pipefail

id=org.thunkgame.Thunk
prefix="$HOME/.local"
uninstall=false
while [ $# -gt 0 ]; do
    case "$1" in
        --prefix) [ $# -ge 2 ] || { echo "install.sh: --prefix needs a folder" >&2; exit 2; }; prefix="$2"; shift 2 ;;
        --prefix=*) prefix="${1#--prefix=}"; shift ;;
        --uninstall) uninstall=true; shift ;;
        -h|--help) sed -n '2,10p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
        *) echo "install.sh: unknown option $1 (see --help)" >&2; exit 2 ;;
    esac
done
case "$prefix" in /*) ;; *) prefix="$(pwd)/$prefix" ;; esac
manifest="$prefix/lib/thunk/installed-files"

remove_installed() {
    [ -f "$manifest" ] || return 0
    while IFS= read -r file; do
        rm -f -- "$file"
    done < "$manifest"
    rm -f -- "$manifest"
    # Only the game's own folders are removed; the shared ones (bin, share/applications, ...) stay.
    rmdir -- "$prefix/lib/thunk" 2>/dev/null || true
}

if $uninstall; then
    if [ ! -f "$manifest" ]; then
        echo "install.sh: Thunk is not installed under $prefix (no $manifest)" >&2
        exit 1
    fi
    remove_installed
    echo "Thunk removed from $prefix"
    exit 0
fi

here="$(cd "$(dirname "$0")" && pwd)"
staged=""
if [ -x "$here/Thunk" ] && [ -f "$here/libraylib.so" ]; then
    program="$here"            # an unpacked release archive
    desktop="$here/share"
else
    command -v dotnet >/dev/null || { echo "install.sh: no published program beside this script, and no dotnet to build one" >&2; exit 1; }
    staged="$(mktemp -d)"
    trap 'rm -rf "$staged"' EXIT
    echo "Publishing the native build..."
    dotnet publish "$here/../src/Thunk" -c Release -r linux-x64 -o "$staged" -nologo -v quiet >&2
    program="$staged"
    desktop="$here/linux"
fi

# A second install replaces the first.
remove_installed

installed=()
put() { # put SOURCE TARGET MODE
    install -D -m "$3" -- "$1" "$2"
    installed+=("$2")
}
put "$program/Thunk" "$prefix/lib/thunk/Thunk" 755
put "$program/libraylib.so" "$prefix/lib/thunk/libraylib.so" 644
mkdir -p "$prefix/bin"
ln -sfn "$prefix/lib/thunk/Thunk" "$prefix/bin/thunk"
installed+=("$prefix/bin/thunk")

# The entry names the program by its full path: PREFIX/bin need not be on the desktop's PATH.
entry="$(mktemp)"
sed "s|^Exec=thunk$|Exec=$prefix/bin/thunk|" "$desktop/$id.desktop" > "$entry"
put "$entry" "$prefix/share/applications/$id.desktop" 644
rm -f "$entry"
put "$desktop/$id.metainfo.xml" "$prefix/share/metainfo/$id.metainfo.xml" 644

icons="$(mktemp -d)"
"$prefix/lib/thunk/Thunk" --write-icons "$icons" >/dev/null
for png in "$icons"/thunk-*.png; do
    size="${png##*/thunk-}"; size="${size%.png}"
    put "$png" "$prefix/share/icons/hicolor/${size}x${size}/apps/$id.png" 644
done
rm -rf "$icons"

mkdir -p "$(dirname "$manifest")"
printf '%s\n' "${installed[@]}" > "$manifest"
echo "Thunk $("$prefix/bin/thunk" --version | cut -d' ' -f2-) installed under $prefix: run $prefix/bin/thunk or pick Thunk in the desktop's menu"
