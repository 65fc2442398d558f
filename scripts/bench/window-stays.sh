#!/usr/bin/env bash
# Where the window lands under a window manager (openbox, with its title bar): the game is started three times
# on one profile inside a virtual screen, toggled in and out of fullscreen (F11 twice) on the second start, and
# quit with Esc → 确定; each line gives the window's client position and size as xwininfo reads it. A window
# that comes back where it was prints the same line every time.
# Usage: scripts/bench/window-stays.sh [--screen 1366x768] [--desktop path/to/SnackStall.Desktop.dll]
# Needs xvfb-run, openbox, xdotool and xwininfo (Debian: xvfb openbox xdotool x11-utils).
set -euo pipefail
root=$(cd "$(dirname "$0")/../.." && pwd)
screen=1366x768 desktop=""
while [ $# -gt 0 ]; do
  case "$1" in
    --screen) screen=$2; shift 2 ;;
    --desktop) desktop=$2; shift 2 ;;
    -h|--help) sed -n 2,7p "$0"; exit 0 ;;
    *) echo "unknown option $1" >&2; exit 2 ;;
  esac
done
for tool in xvfb-run openbox xdotool xwininfo; do
  command -v "$tool" >/dev/null || { echo "window-stays: $tool is missing" >&2; exit 2; }
done
. "$root/scripts/bench/desktop.sh"
use_desktop
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
export ALSOFT_DRIVERS=null DESKTOP_DLL="$desktop" PROFILE="$work/profile"
xvfb-run -a -s "-screen 0 ${screen}x24" bash -c '
  openbox >/dev/null 2>&1 & wm=$!
  sleep 1
  where() { xwininfo -id "$1" | sed -n "s/.*Absolute upper-left X: *//p; s/.*Absolute upper-left Y: *//p; s/.*Width: *//p; s/.*Height: *//p" | paste -sd " "; }
  for start in 1 2 3; do
    dotnet "$DESKTOP_DLL" --profile-dir "$PROFILE" >/dev/null 2>&1 & game=$!
    wid=""
    for _ in $(seq 60); do wid=$(xdotool search --pid $game 2>/dev/null | tail -1); [ -n "$wid" ] && break; sleep 0.25; done
    [ -n "$wid" ] || { echo "start $start: no window" >&2; kill $game; exit 1; }
    sleep 4
    echo "start $start: x y width height = $(where "$wid")"
    if [ $start = 2 ]; then
      xdotool windowactivate --sync "$wid" key F11; sleep 2; xdotool key F11; sleep 2
      echo "after F11 twice: x y width height = $(where "$wid")"
    fi
    xdotool windowactivate --sync "$wid" key Escape; sleep 1; xdotool key Return
    for _ in $(seq 40); do kill -0 $game 2>/dev/null || break; sleep 0.25; done
    kill -TERM $game 2>/dev/null || true; wait $game || true
  done
  kill $wm'
