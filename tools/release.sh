#!/usr/bin/env bash
# Builds the player's downloads into dist/: self-contained single-file programs, one archive per platform.
#   tools/release.sh                 linux-x64, win-x64 and osx-arm64
#   tools/release.sh linux-x64 ...   only these platforms
#   tools/release.sh --name RID      print the archive's file name for RID and stop
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
cd "$root"

version=$(dotnet msbuild src/Sideways.Desktop/Sideways.Desktop.csproj -nologo -getProperty:Version)
[[ $version =~ ^[0-9A-Za-z.+-]+$ ]] || { echo "release: the build's version '$version' is not usable in a file name" >&2; exit 1; }

archive_name() {
    case $1 in
        win-*) echo "sideways-$version-$1.zip" ;;
        *) echo "sideways-$version-$1.tar.gz" ;;
    esac
}

if [[ ${1:-} == --name ]]; then
    [[ $# -eq 2 ]] || { echo "usage: tools/release.sh --name RID" >&2; exit 2; }
    archive_name "$2"
    exit 0
fi

rids=("$@")
[[ ${#rids[@]} -gt 0 ]] || rids=(linux-x64 win-x64 osx-arm64)
for rid in "${rids[@]}"; do
    case $rid in linux-x64 | win-x64 | osx-arm64) ;; *) echo "release: no release is made for '$rid' (linux-x64, win-x64, osx-arm64)" >&2; exit 2 ;; esac
done

dist=$root/dist
build=$root/artifacts/release
mkdir -p "$dist"

# The icons are painted by the program itself: by the Linux build when this machine can run it.
icons_from() {
    local program=$1 out=$2
    if [[ -n $program && $(uname -sm) == "Linux x86_64" ]]; then
        "$program" --write-icons "$out" >/dev/null
    else
        dotnet run --project src/Sideways.Desktop -c Release -- --write-icons "$out" >/dev/null
    fi
}

for rid in "${rids[@]}"; do
    name=sideways-$version-$rid
    stage=$build/stage/$name
    rm -rf "$stage" "$build/publish/$rid"
    echo "release: publishing $rid"
    # Its own artifacts folder keeps the platform builds out of the working tree's bin/ and obj/.
    dotnet publish src/Sideways.Desktop -r "$rid" -p:PublishProfile=Release --artifacts-path "$build/artifacts" \
        -o "$build/publish/$rid" -nologo -v quiet

    mkdir -p "$stage"
    case $rid in
        win-*) cp "$build/publish/$rid/Sideways.exe" "$build/publish/$rid/raylib.dll" "$stage/" ;;
        osx-*) cp "$build/publish/$rid/Sideways" "$build/publish/$rid/libraylib.dylib" "$stage/" ;;
        *) cp "$build/publish/$rid/Sideways" "$build/publish/$rid/libraylib.so" "$stage/" ;;
    esac
    cp README.md LICENSE "$stage/"
    cp docs/PLAYING.md "$stage/PLAYING.md"
    if [[ $rid == linux-* ]]; then
        cp tools/linux/install.sh tools/linux/sideways.desktop "$stage/"
        chmod 755 "$stage/install.sh" "$stage/Sideways" "$stage/libraylib.so"
        icons_from "$stage/Sideways" "$stage/icons"
    fi

    archive=$dist/$(archive_name "$rid")
    rm -f "$archive"
    # Same inputs, same archive: sorted names, one owner, the last commit's time.
    stamp=$(git log -1 --format=%ct 2>/dev/null || date +%s)
    find "$build/stage/$name" -exec touch -h -d "@$stamp" {} +
    case $rid in
        win-*) (cd "$build/stage" && zip -qrX "$archive" "$name") ;;
        *) tar -C "$build/stage" --sort=name --owner=0 --group=0 --numeric-owner -cf - "$name" | gzip -n -9 >"$archive" ;;
    esac
    echo "release: $archive ($(du -h "$archive" | cut -f1))"
done
