#!/usr/bin/env bash
# CPU use of the idle main menu under Xvfb: a profile that has passed the welcome is opened without any
# automation, left alone for a settling time, then the process's CPU time is sampled (100 % = one core).
# Usage: scripts/bench/idle-cpu.sh [--desktop path/to/SnackStall.Desktop.dll] [--seconds 10] [--window 540x960]
set -euo pipefail
root=$(cd "$(dirname "$0")/../.." && pwd)
desktop="" seconds=10 window=540x960
while [ $# -gt 0 ]; do
  case "$1" in
    --desktop) desktop=$2; shift 2 ;;
    --seconds) seconds=$2; shift 2 ;;
    --window) window=$2; shift 2 ;;
    -h|--help) sed -n 2,4p "$0"; exit 0 ;;
    *) echo "unknown option $1" >&2; exit 2 ;;
  esac
done
. "$root/scripts/bench/desktop.sh"
use_desktop
export ALSOFT_DRIVERS=null
# The virtual screen holds the whole window, so the window keeps the size asked for.
screen="$(( ${window%x*} + 100 ))x$(( ${window#*x} + 100 ))x24"
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
# Past the welcome once, so the next start lands on the menu.
(cd "$work" && xvfb-run -a -s "-screen 0 $screen" dotnet "$desktop" --profile-dir "$work/profile" --window "$window" \
  --script "${MENU_SCRIPT:-$root/scripts/bench/menu.script}" >/dev/null)
xvfb-run -a -s "-screen 0 $screen" dotnet "$desktop" --profile-dir "$work/profile" --window "$window" >/dev/null 2>&1 &
runner=$!
pid=""
for _ in $(seq 50); do
  pid=$(pgrep -f -n "^dotnet $desktop --profile-dir $work/profile" || true)
  [ -n "$pid" ] && break
  sleep 0.2
done
[ -n "$pid" ] || { echo "the game did not start" >&2; exit 1; }
sleep 6  # logo intro and first frames
[ -n "${IDLE_DEBUG:-}" ] && ps -o pid,comm,args -p "$pid" >&2
ticks() { awk '{ print $14 + $15 }' "/proc/$1/stat"; }
hz=$(getconf CLK_TCK)
t0=$(ticks "$pid"); s0=$(date +%s.%N)
sleep "$seconds"
t1=$(ticks "$pid"); s1=$(date +%s.%N)
kill "$pid" 2>/dev/null || true
wait "$runner" 2>/dev/null || true
awk -v a="$t0" -v b="$t1" -v hz="$hz" -v s0="$s0" -v s1="$s1" -v w="$window" \
  'BEGIN { printf "idle menu at %s: %.1f %% of one core over %.1f s\n", w, (b - a) / hz / (s1 - s0) * 100, s1 - s0 }'
