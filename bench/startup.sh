#!/usr/bin/env bash
# Start to first frame of the game against a bare Raylib window, both published the way the game
# ships (Release, ReadyToRun), timed by the bench's "startup" case; under a virtual screen when
# there is no display. Prints start_to_first_frame_ms, bare_window_first_frame_ms and
# start_to_first_frame_ratio; exits non-zero when a check failed.
set -euo pipefail
cd "$(dirname "$0")/.."
out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT
dotnet publish src/Desktop/Velna.Desktop.csproj -c Release -o "$out/game" -v quiet -nologo >/dev/null
dotnet publish bench/BareWindow/Velna.BareWindow.csproj -c Release -o "$out/bare" -v quiet -nologo >/dev/null
dotnet build bench/Velna.Bench.csproj -c Release -v quiet -nologo >/dev/null
run=(dotnet run -c Release --no-build --project bench -- startup --game "$out/game/Velna.Desktop" --bare "$out/bare/Velna.BareWindow")
if [ -n "${DISPLAY:-}" ]; then
  "${run[@]}"
else
  xvfb-run -a -s "-screen 0 1280x720x24" "${run[@]}"
fi
