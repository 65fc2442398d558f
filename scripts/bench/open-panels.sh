#!/usr/bin/env bash
# The worst frame after every tap that opens a panel (scripts/bench/open-panels.script, played at the real pace
# by --open-times), on a fresh profile under Xvfb, once per window size; release build.
# Usage: scripts/bench/open-panels.sh [--desktop path/to/SnackStall.Desktop.dll] [--script FILE] [WxH ...]
#        (default sizes 540x960 1080x1920; a line ends in OVER when a frame after that tap took over 33 ms)
set -euo pipefail
root=$(cd "$(dirname "$0")/../.." && pwd)
desktop="" script="$root/scripts/bench/open-panels.script" sizes=()
while [ $# -gt 0 ]; do
  case "$1" in
    --desktop) desktop=$2; shift 2 ;;
    --script) script=$(realpath "$2"); shift 2 ;;
    -h|--help) sed -n 2,5p "$0"; exit 0 ;;
    *) sizes+=("$1"); shift ;;
  esac
done
[ ${#sizes[@]} -gt 0 ] || sizes=(540x960 1080x1920)
if [ -z "$desktop" ]; then
  dotnet build "$root/src/SnackStall.Desktop" -c Release >/dev/null
  desktop="$root/src/SnackStall.Desktop/bin/Release/net10.0/SnackStall.Desktop.dll"
fi
export ALSOFT_DRIVERS=null
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
for size in "${sizes[@]}"; do
  w=${size%x*} h=${size#*x}
  rm -rf "$work/profile"
  (cd "$work" && xvfb-run -a -s "-screen 0 ${w}x${h}x24" dotnet "$desktop" --profile-dir "$work/profile" \
    --window "$size" --script "$script" --open-times) | grep -v '^script \|^startup: '
done
