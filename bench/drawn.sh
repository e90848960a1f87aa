#!/usr/bin/env bash
# The drawn-frame benchmark (bench/Drawn): the game's whole frames along a whole ride of the level
# (ridden by the autopilot), each followed by a bare Raylib replay of its own recorded draws, in one
# window; under a virtual screen when there is no display. The two pictures are compared pixel by
# pixel at a set frame, then the naive loop and the 1,000 props follow. Prints drawn_frame_us,
# bare_frame_us, drawn_ratio, naive_ratio, draw_calls_per_frame, draw_calls_max_per_frame,
# drawn_alloc_bytes_per_frame, drawn_alloc_bytes_max_per_frame, picture_differing_pixels and more.
# Usage: bench/drawn.sh [SCENE] [benchmark options: --plant shadow|mesh, --ride-limit S, --ours-only,
#        --pictures DIR]   (SCENE defaults to 1)
set -euo pipefail
cd "$(dirname "$0")/.."
scene=${1:-1}
shift || true
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
dotnet build bench/Drawn/Velna.DrawnBench.csproj -c Release -v quiet -nologo >/dev/null
dll=$(ls bench/Drawn/bin/Release/net*/Velna.DrawnBench.dll | head -1)
run=(dotnet "$dll" --scene "$scene" --autopilot --data "$data" "$@")
status=0
if [ -n "${DISPLAY:-}" ]; then
  "${run[@]}" >"$data/out.log" 2>"$data/err.log" || status=$?
else
  xvfb-run -a -s "-screen 0 1280x720x24" "${run[@]}" >"$data/out.log" 2>"$data/err.log" || status=$?
fi
# The figures only; the game's log and the sound library's complaints stay out unless it failed.
grep -E '^[a-z_0-9]+ [-0-9.]+ [a-z]+$' "$data/out.log" || true
if [ "$status" -ne 0 ]; then grep -E "check failed|rror" "$data/out.log" "$data/err.log" >&2 || cat "$data/out.log" "$data/err.log" >&2; exit "$status"; fi
