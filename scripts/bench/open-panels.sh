#!/usr/bin/env bash
# The worst frame after every tap that opens a panel (scripts/bench/open-panels.script, played at the real pace
# by --open-times), on a fresh profile under Xvfb, per window size; release build. Each size is run RUNS times:
# a hitch the opening causes comes back in every run, a frame stalled by another process on a shared machine
# rarely does, so the verdict is each tap's best run ("best", OVER past 33 ms); every run's worst is listed too.
# Usage: scripts/bench/open-panels.sh [--desktop path/to/SnackStall.Desktop.dll] [--script FILE] [--runs 3]
#                                     [--full] [WxH ...]      (default sizes 540x960 1080x1920)
#        --full also prints each run's own table (update and draw of the worst frame, which frame it was).
set -euo pipefail
root=$(cd "$(dirname "$0")/../.." && pwd)
desktop="" script="$root/scripts/bench/open-panels.script" runs=3 full=0 sizes=()
while [ $# -gt 0 ]; do
  case "$1" in
    --desktop) desktop=$2; shift 2 ;;
    --script) script=$(realpath "$2"); shift 2 ;;
    --runs) runs=$2; shift 2 ;;
    --full) full=1; shift ;;
    -h|--help) sed -n 2,8p "$0"; exit 0 ;;
    *) sizes+=("$1"); shift ;;
  esac
done
[ ${#sizes[@]} -gt 0 ] || sizes=(540x960 1080x1920)
. "$root/scripts/bench/desktop.sh"
use_desktop
export ALSOFT_DRIVERS=null
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
for size in "${sizes[@]}"; do
  w=${size%x*} h=${size#*x}
  for run in $(seq 1 "$runs"); do
    rm -rf "$work/profile"
    (cd "$work" && xvfb-run -a -s "-screen 0 ${w}x${h}x24" dotnet "$desktop" --profile-dir "$work/profile" \
      --window "$size" --script "$script" --open-times) > "$work/run$run.txt"
    grep -q '^open-times: ' "$work/run$run.txt" || { cat "$work/run$run.txt" >&2; exit 1; }
    [ "$full" = 0 ] || grep -v '^script \|^startup: ' "$work/run$run.txt"
  done
  # Table rows: line worst update draw gc at frames tap [OVER]
  awk -v size="$size" -v runs="$runs" '
    FNR == 1 { run++ }
    $1 ~ /^[0-9]+$/ && NF >= 8 {
      line = $1; if (!(line in tap)) { order[++n] = line; tap[line] = $8 }
      worst[line, run] = $2
      if (!((line) in best) || $2 + 0 < best[line] + 0) best[line] = $2
    }
    END {
      printf "open-panels at %s, %d runs: worst frame after each tap (ms from the frame before), best run first\n", size, runs
      printf "%5s %7s  %s  tap\n", "line", "best", "each run"
      over = 0; top = 0
      for (i = 1; i <= n; i++) {
        line = order[i]; each = ""
        for (r = 1; r <= runs; r++) each = each sprintf(" %6s", worst[line, r])
        flag = best[line] > 33.0 ? "  OVER" : ""
        if (flag != "") over++
        if (best[line] + 0 > top) { top = best[line] + 0; topline = line }
        printf "%5s %7s %s  %s%s\n", line, best[line], each, tap[line], flag
      }
      printf "open-panels at %s: %d taps, %d over 33 ms in their best run; worst %.1f ms after line %s (%s)\n", size, n, over, top, topline, tap[topline]
    }' "$work"/run*.txt
  rm -f "$work"/run*.txt
done
