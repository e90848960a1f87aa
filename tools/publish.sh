#!/usr/bin/env bash
# Publishes the game as downloads for the desktops, one archive per platform, in dist/ (or --out DIR):
#
#   tools/publish.sh                      linux-x64, win-x64, osx-x64 and osx-arm64
#   tools/publish.sh linux-x64            only the platforms named
#   tools/publish.sh --out DIR RID...     elsewhere than dist/
#
# Each is self-contained (the .NET runtime comes with it: the player installs nothing) and compiled
# ahead of time to native code (ReadyToRun; should a platform's compiler fail on this machine, that
# platform is published without it, and says so). An archive holds a folder VelnaRider-<platform>
# with the game, its content, LICENSE.txt and README.txt; Linux adds a .desktop entry and the icon,
# macOS ships the game as "Velna Rider.app" with its icon. Linux and macOS are .tar.gz (they keep
# the programs' execute bits), Windows a .zip. After each archive the script checks that it holds
# the files a start needs, and prints its size. See docs/shipping.md.
set -euo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)
out=dist
rids=()
while [ $# -gt 0 ]; do
  case "$1" in
    --out) out=$2; shift 2 ;;
    linux-x64|win-x64|osx-x64|osx-arm64) rids+=("$1"); shift ;;
    *) echo "publish: unknown platform or option '$1' (linux-x64, win-x64, osx-x64, osx-arm64, --out DIR)" >&2; exit 2 ;;
  esac
done
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-x64 osx-arm64)
mkdir -p "$out"
out=$(cd "$out" && pwd)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
# The macOS bundles' icon is drawn once for both of them.
case " ${rids[*]} " in *" osx-"*) python3 tools/make-icon.py --icns "$work/velna.icns" > /dev/null; export VELNA_ICNS="$work/velna.icns" ;; esac

for rid in "${rids[@]}"; do
  echo "publish: $rid"
  bin="$work/$rid/bin"
  common=(src/Desktop -c Release -r "$rid" --self-contained true -p:SelfContained=true -p:DebugType=none
          -p:GenerateDocumentationFile=false -o "$bin" -v q -nologo)
  if ! dotnet publish "${common[@]}" -p:PublishReadyToRun=true > "$work/$rid.log" 2>&1; then
    echo "publish: $rid: ReadyToRun failed on this machine; publishing without it (see below)" >&2
    tail -5 "$work/$rid.log" >&2
    rm -rf "$bin"
    dotnet publish "${common[@]}" -p:PublishReadyToRun=false > "$work/$rid.log" 2>&1 || { cat "$work/$rid.log" >&2; exit 1; }
  fi
  python3 tools/package.py "$rid" "$bin" "$out"
done
