#!/usr/bin/env bash
# The long soak: the real game in a window (a virtual screen when there is no display), the
# autopilot riding level after level (the next level after a win, level 1 after the last, the same
# one again after a crash) for MINUTES minutes. Every minute it notes the resident memory, the
# managed heap (the game's own --memory-report line), the size of the log folder and the levels won
# so far; at the end it prints those at the start, at the half and at the end. Not part of CI.
# Usage: bench/soak.sh [MINUTES [OUT_DIR]]   (default 60 minutes, a new temporary folder)
set -euo pipefail
cd "$(dirname "$0")/.."
minutes=${1:-60}
out=${2:-$(mktemp -d)}
mkdir -p "$out"
# A build of its own: rebuilding the worktree meanwhile does not change the running game.
dotnet build src/Desktop/Velna.Desktop.csproj -c Release -v quiet -nologo -o "$out/bin" >"$out/build.log"
data="$out/data"
mkdir -p "$data"
xpid=""
if [ -z "${DISPLAY:-}" ]; then
  disp=:$(( 200 + RANDOM % 50 ))
  Xvfb "$disp" -screen 0 1280x720x24 >/dev/null 2>&1 & xpid=$!
  sleep 1
  export DISPLAY=$disp
fi
dotnet "$out/bin/Velna.Desktop.dll" --scene 1 --autopilot --memory-report 20 --data "$data" >"$out/game.out" 2>"$out/game.err" & gpid=$!
cleanup() {
  kill "$gpid" 2>/dev/null || true
  wait "$gpid" 2>/dev/null || true
  [ -n "$xpid" ] && kill "$xpid" 2>/dev/null || true
}
trap cleanup EXIT
table="$out/soak.txt"
echo "minute resident_kib managed_kib log_bytes levels_won" >"$table"
sample() {
  local m=$1 rss managed logs won
  rss=$(awk '/^VmRSS:/ {print $2}' "/proc/$gpid/status" 2>/dev/null || echo 0)
  managed=$(grep -ho 'Memory: resident [0-9]* KiB, managed heap [0-9]*' "$out/game.out" | tail -1 | awk '{print $7}')
  logs=$(cat "$data"/logs/*.log 2>/dev/null | wc -c)
  won=$(grep -c 'levelad' "$out/game.out" || true)
  echo "$m $rss ${managed:-0} $logs $won" >>"$table"
}
sleep 20
sample 0
for ((m = 1; m <= minutes; m++)); do
  sleep 60
  if ! kill -0 "$gpid" 2>/dev/null; then echo "the game ended after $m minutes:" >&2; tail -20 "$out/game.out" "$out/game.err" >&2; exit 1; fi
  sample "$m"
done
echo "soak of $minutes minutes in $out"
awk -v half=$((minutes / 2)) -v end="$minutes" 'NR == 1 || $1 == 0 || $1 == half || $1 == end' "$table"
