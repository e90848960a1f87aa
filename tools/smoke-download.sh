#!/usr/bin/env bash
# Starts a Linux download as a player would: unpacks ARCHIVE into an empty folder and runs the game
# from there to its first frames, with nothing of .NET on the PATH (the download brings its own
# runtime), then checks that it exited cleanly and saved its picture. Needs a display (CI runs it
# under xvfb-run).
#
#   tools/smoke-download.sh dist/VelnaRider-linux-x64.tar.gz
set -euo pipefail
archive=$(cd "$(dirname "$1")" && pwd)/$(basename "$1")
[ -n "${DISPLAY:-}" ] || { echo "smoke-download: needs a display (run it under xvfb-run)" >&2; exit 2; }
place=$(mktemp -d)
trap 'rm -rf "$place"' EXIT
mkdir "$place/game" "$place/bin"
tar -xzf "$archive" -C "$place/game"
game=$(ls -d "$place"/game/VelnaRider-*)
# The only programs the game may find: none. DOTNET_ROOT points nowhere, so no installed .NET is used.
if env -i PATH="$place/bin" /bin/sh -c 'command -v dotnet' >/dev/null 2>&1; then
  echo "smoke-download: dotnet is on the stripped PATH" >&2; exit 1
fi
set +e
env -i DISPLAY="$DISPLAY" ${XAUTHORITY:+XAUTHORITY="$XAUTHORITY"} HOME="$place" PATH="$place/bin" DOTNET_ROOT="$place/none" \
  "$game/VelnaRider" --frames 30 --screenshot "$place/first.png" --data "$place/data" > "$place/out.txt" 2>&1
code=$?
set -e
if [ $code -ne 0 ] || [ ! -s "$place/first.png" ]; then
  cat "$place/out.txt" >&2
  echo "smoke-download: the unpacked game did not reach its first frame (exit $code)" >&2
  exit 1
fi
echo "smoke-download: $(basename "$archive") unpacked into an empty folder ran to frame 30 without .NET installed ($(du -sh "$game" | cut -f1) unpacked)"
