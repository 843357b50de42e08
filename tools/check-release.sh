#!/usr/bin/env bash
# Checks a built Linux archive as a player gets it: unpacked into a fresh folder, its program names the
# archive's version and plays the City headless for 2 seconds, exiting 0 with telemetry written.
#   tools/check-release.sh dist/sideways-VERSION-linux-x64.tar.gz
set -euo pipefail
archive=${1:?usage: tools/check-release.sh ARCHIVE.tar.gz}
name=$(basename "$archive" .tar.gz)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

tar -xzf "$archive" -C "$work"
program=$work/$name/Sideways
[[ -x $program ]] || { echo "check-release: $name has no runnable Sideways" >&2; exit 1; }
for f in README.md LICENSE PLAYING.md install.sh sideways.desktop icons/sideways-48.png icons/sideways-128.png icons/sideways-256.png; do
    [[ -s $work/$name/$f ]] || { echo "check-release: $name lacks $f" >&2; exit 1; }
done

version=$("$program" --version)
[[ "sideways-${version#sideways }-linux-x64" == "$name" ]] || { echo "check-release: the program says '$version' but the archive is $name" >&2; exit 1; }

# No display, no user settings: only what the archive carries.
code=0
env -u DISPLAY -u WAYLAND_DISPLAY HOME="$work/home" "$program" --headless --scene City --seconds 2 --seed 1 \
    --prefs "$work/prefs.txt" --telemetry "$work/telemetry.csv" >"$work/out.txt" 2>&1 || code=$?
if [[ $code -ne 0 ]]; then
    cat "$work/out.txt" >&2
    echo "check-release: the program exited with $code" >&2
    exit 1
fi
rows=$(($(wc -l <"$work/telemetry.csv") - 1))
row=$(sed -n 2p "$work/telemetry.csv")
[[ $rows -ge 1 && $row == *,City,* ]] || { echo "check-release: no City telemetry row (got '$row')" >&2; exit 1; }
echo "check-release: $name starts: '$version', exit 0, $rows telemetry rows, first: $row"
