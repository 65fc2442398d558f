#!/usr/bin/env bash
# Peak memory of the game against the bare probe (../shared/bench-probe), run alternately on the same virtual screen:
# probe, game, probe, game, ... The game plays a scenario script (default scripts/menu.script: the menu, the
# character picker, the story and every tab); each line gives both peak resident sizes and their ratio.
# Usage: scripts/bench/peak-rss.sh [--window 540x960] [--rounds 3] [--script FILE] [--desktop path/to/SnackStall.Desktop.dll]
set -euo pipefail
root=$(cd "$(dirname "$0")/../.." && pwd)
window=540x960 rounds=3 script="$root/scripts/menu.script" desktop=""
while [ $# -gt 0 ]; do
  case "$1" in
    --window) window=$2; shift 2 ;;
    --rounds) rounds=$2; shift 2 ;;
    --script) script=$(cd "$(dirname "$2")" && pwd)/$(basename "$2"); shift 2 ;;
    --desktop) desktop=$2; shift 2 ;;
    -h|--help) sed -n 2,5p "$0"; exit 0 ;;
    *) echo "unknown option $1" >&2; exit 2 ;;
  esac
done
w=${window%x*} h=${window#*x}
command -v /usr/bin/time >/dev/null 2>&1 || { echo "GNU time is needed (apt install time)" >&2; exit 1; }

. "$root/scripts/bench/probe.sh"
build_probe "${probe_src:-$root/../shared/bench-probe}"
. "$root/scripts/bench/desktop.sh"
use_desktop
use_bench_font
export ALSOFT_DRIVERS=null
screen="-screen 0 $((w > 1280 ? w + 120 : 1280))x$((h > 1024 ? h + 80 : 1024))x24"
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# GNU time's %M: the largest resident size of the process it waited for and its children (the game, not Xvfb).
peak() { /usr/bin/time -f %M -o "$work/peak" "$@" >/dev/null 2>&1; tail -n1 "$work/peak"; }

printf 'window %s, script %s\n' "$window" "${script#"$root"/}"
printf '%-6s %12s %12s %8s\n' round probe_kB game_kB ratio
for round in $(seq 1 "$rounds"); do
  p=$(peak xvfb-run -a -s "$screen" dotnet "$probe_dll" --w "$w" --h "$h" --bench 4)
  rm -rf "$work/profile"
  g=$(cd "$work" && peak xvfb-run -a -s "$screen" dotnet "$desktop" --profile-dir "$work/profile" --window "$window" --script "$script")
  awk -v r="$round" -v p="$p" -v g="$g" 'BEGIN { printf "%-6s %12d %12d %7.2fx\n", r, p, g, g / p }'
done
