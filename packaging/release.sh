#!/usr/bin/env bash
# Builds the release archive of the native Linux build:
#
#   packaging/release.sh [--windows] [--macos] [OUTDIR]   -> OUTDIR/thunk-<version>-linux-x64.tar.gz (default OUTDIR: dist)
#
# The archive holds one folder: the program and raylib beside it, the licence, a short README, and install.sh
# with the desktop entry and metadata it installs. Needs the .NET SDK, clang and zlib1g-dev.
# --windows also builds thunk-<version>-win-x64.zip: a self-contained build (IL with the runtime beside it, since
# native compilation does not cross from Linux to Windows), needing python3 to zip it.
# --macos also builds thunk-<version>-osx-arm64.tar.gz and thunk-<version>-osx-x64.tar.gz, self-contained the same way
# (the program is signed ad hoc by the SDK, as Apple silicon requires; it is not notarised).
set -euo pipefail

root="$(cd "$(dirname "$0")/.." && pwd)"
windows=false
macos=false
while [ $# -gt 0 ]; do
    case "$1" in
        --windows) windows=true ;;
        --macos) macos=true ;;
        --*) echo "release.sh: unknown option $1 (options: --windows, --macos)" >&2; exit 2 ;;
        *) break ;;
    esac
    shift
done
out="${1:-$root/dist}"
rid=linux-x64
mkdir -p "$out"
out="$(cd "$out" && pwd)"

work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
dotnet publish "$root/src/Thunk" -c Release -r "$rid" -o "$work/publish" -nologo

# "Thunk 1.0.0 (commit 66f94751ce87)" -> 1.0.0
version="$("$work/publish/Thunk" --version | cut -d' ' -f2)"
grep -q "<release version=\"$version\"" "$root/packaging/linux/org.thunkgame.Thunk.metainfo.xml" || {
    echo "release.sh: the AppStream metadata has no <release version=\"$version\">: add this release to packaging/linux/org.thunkgame.Thunk.metainfo.xml" >&2
    exit 1
}
name="thunk-$version-$rid"
stage="$work/$name"
mkdir -p "$stage/share"
install -m 755 "$work/publish/Thunk" "$stage/Thunk"
install -m 644 "$work/publish/libraylib.so" "$stage/libraylib.so"
install -m 755 "$root/packaging/install.sh" "$stage/install.sh"
install -m 644 "$root/packaging/linux/org.thunkgame.Thunk.desktop" "$root/packaging/linux/org.thunkgame.Thunk.metainfo.xml" "$stage/share/"
if [ -f "$root/LICENSE" ]; then
    install -m 644 "$root/LICENSE" "$stage/LICENSE"
else
    echo "release.sh: warning: the repository has no LICENSE file; the archive carries only the third-party notices" >&2
fi
install -m 644 "$root/packaging/THIRD-PARTY-NOTICES.txt" "$stage/THIRD-PARTY-NOTICES.txt"
sed "s/@VERSION@/$version/g" "$root/packaging/README.txt" > "$stage/README.txt"

# The same bytes for the same files: fixed owner, order and times.
stamp="$(git -C "$root" log -1 --format=%ct 2>/dev/null || echo 0)"
tar --sort=name --owner=0 --group=0 --numeric-owner --mtime="@$stamp" -C "$work" -cf - "$name" | gzip -n -9 > "$out/$name.tar.gz"
echo "$out/$name.tar.gz"

if $windows; then
    wname="thunk-$version-win-x64"
    dotnet publish "$root/src/Thunk" -c Release -r win-x64 --self-contained -p:PublishAot=false -o "$work/$wname" -nologo
    rm -f "$work/$wname"/*.pdb
    [ -f "$root/LICENSE" ] && install -m 644 "$root/LICENSE" "$work/$wname/LICENSE"
    install -m 644 "$root/packaging/THIRD-PARTY-NOTICES.txt" "$work/$wname/THIRD-PARTY-NOTICES.txt"
    printf 'Thunk %s for Windows (x64)\r\n\r\nStart Thunk.exe. Thunk.exe --help lists the options.\r\n' "$version" > "$work/$wname/README.txt"
    rm -f "$out/$wname.zip"
    (cd "$work" && python3 -m zipfile -c "$out/$wname.zip" "$wname")
    echo "$out/$wname.zip"
fi

if $macos; then
    for mrid in osx-arm64 osx-x64; do
        mname="thunk-$version-$mrid"
        dotnet publish "$root/src/Thunk" -c Release -r "$mrid" --self-contained -p:PublishAot=false -o "$work/$mname" -nologo
        rm -f "$work/$mname"/*.pdb
        chmod 755 "$work/$mname/Thunk"
        [ -f "$root/LICENSE" ] && install -m 644 "$root/LICENSE" "$work/$mname/LICENSE"
        install -m 644 "$root/packaging/THIRD-PARTY-NOTICES.txt" "$work/$mname/THIRD-PARTY-NOTICES.txt"
        printf 'Thunk %s for macOS (%s)\n\nStart ./Thunk from this folder. ./Thunk --help lists the options.\nThe program is not notarised: the first time, open it with Control-click > Open, or run\nxattr -dr com.apple.quarantine on this folder.\n' \
            "$version" "$([ "$mrid" = osx-arm64 ] && echo 'Apple silicon' || echo Intel)" > "$work/$mname/README.txt"
        tar --sort=name --owner=0 --group=0 --numeric-owner --mtime="@$stamp" -C "$work" -cf - "$mname" | gzip -n -9 > "$out/$mname.tar.gz"
        echo "$out/$mname.tar.gz"
    done
fi
