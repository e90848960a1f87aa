#!/usr/bin/env bash
# The cold scene loads as the shipped game meets them: the benchmarks published ReadyToRun (as the
# game is), then their "coldload" case, each load in a fresh child process. Prints
# coldload_ready_to_run (1), scene_load_cold_testride_ms and scene_load_cold_ms (level "1").
set -euo pipefail
cd "$(dirname "$0")/.."
out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT
dotnet publish bench/Velna.Bench.csproj -c Release -o "$out" -v quiet -nologo >/dev/null
"$out/Velna.Bench" coldload
