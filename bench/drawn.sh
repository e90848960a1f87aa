#!/usr/bin/env bash
# The drawn-frame benchmark: the game's whole frames of level "1" (ridden by the autopilot) against
# a bare Raylib loop drawing the same meshes, shaders, shadow pass, pictures and texts, interleaved
# in one window; under a virtual screen when there is no display. Prints drawn_frame_us,
# bare_frame_us, drawn_ratio, drawn_p99_over_p50, bare_p99_over_p50, drawn_alloc_bytes_per_frame
# and drawn_meshes.
# Usage: bench/drawn.sh [SCENE]   (default 1)
set -euo pipefail
cd "$(dirname "$0")/.."
scene=${1:-1}
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
dotnet build src/Desktop/Velna.Desktop.csproj -c Release -v quiet -nologo >/dev/null
dll=$(ls src/Desktop/bin/Release/net*/Velna.Desktop.dll | head -1)
run=(dotnet "$dll" --scene "$scene" --autopilot --bench-draw --data "$data")
status=0
if [ -n "${DISPLAY:-}" ]; then
  "${run[@]}" >"$data/out.log" 2>"$data/err.log" || status=$?
else
  xvfb-run -a -s "-screen 0 1280x720x24" "${run[@]}" >"$data/out.log" 2>"$data/err.log" || status=$?
fi
# The figures only; the game's log and the sound library's complaints stay out unless it failed.
grep -E '^[a-z_0-9]+ [-0-9.]+ [a-z]+$' "$data/out.log" || true
if [ "$status" -ne 0 ]; then cat "$data/out.log" "$data/err.log" >&2; exit "$status"; fi
