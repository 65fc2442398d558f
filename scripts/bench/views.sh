#!/usr/bin/env bash
# Frame cost of the heavy views against the bare probe (../shared/bench-probe), run alternately in one go:
# probe, view, probe, view, ... Each view's ratio is its median frame over the median of the probe runs
# beside it; main_cpu_ms is the game thread's own CPU per frame, raster_cpu_ms the software rasteriser's threads'
# CPU per frame (llvmpipe; both move far less than the frame times when other work shares the machine).
# Usage: scripts/bench/views.sh [--window 540x960] [--frames 600] [--probe-seconds 4]
#                                          [--desktop path/to/SnackStall.Desktop.dll] [--probe DIR] [VIEW ...]
# The probe's sources come from --probe DIR, or else ../shared/bench-probe beside the repository; it is built
# once into $BENCH_PROBE_DIR or the user's cache folder.
set -euo pipefail
root=$(cd "$(dirname "$0")/../.." && pwd)
window=540x960 frames=600 seconds=4 desktop="" probe_src="$root/../shared/bench-probe" views=()
while [ $# -gt 0 ]; do
  case "$1" in
    --window) window=$2; shift 2 ;;
    --frames) frames=$2; shift 2 ;;
    --probe-seconds) seconds=$2; shift 2 ;;
    --desktop) desktop=$2; shift 2 ;;
    --probe) probe_src=$2; shift 2 ;;
    -h|--help) sed -n 2,9p "$0"; exit 0 ;;
    *) views+=("$1"); shift ;;
  esac
done
[ ${#views[@]} -gt 0 ] || views=(selling market achievements picker menu research)
w=${window%x*} h=${window#*x}

. "$root/scripts/bench/probe.sh"
build_probe "$probe_src"
. "$root/scripts/bench/desktop.sh"
use_desktop
use_bench_font
export ALSOFT_DRIVERS=null
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

run_probe() {
  xvfb-run -a -s "-screen 0 ${w}x${h}x24" dotnet "$probe_dll" --w "$w" --h "$h" --bench "$seconds" \
    | sed -n 's/.*median=\([0-9.]*\) ms.*/\1/p'
}
run_view() {
  (cd "$work" && xvfb-run -a -s "-screen 0 ${w}x${h}x24" dotnet "$desktop" --profile-dir "$work/profile" --font "$font" \
    --window "$window" --seed 2 --bench-views "$frames" --bench-view "$1") | grep '^view '
}

printf 'window %s, %s frames per view, probe %s s per run, font %s\n' "$window" "$frames" "$seconds" "$font"
printf '%-13s %10s %10s %10s %8s %12s %14s\n' view median_ms p95_ms probe_ms ratio main_cpu_ms raster_cpu_ms
before=$(run_probe)
for view in "${views[@]}"; do
  line=$(run_view "$view")
  after=$(run_probe)
  median=$(sed -n 's/^view [^:]*: median \([0-9.]*\) ms.*/\1/p' <<<"$line")
  p95=$(sed -n 's/^view [^:]*: median [0-9.]* ms, p95 \([0-9.]*\) ms.*/\1/p' <<<"$line")
  cpu=$(sed -n 's/.*main thread CPU median \([0-9.]*\) ms.*/\1/p' <<<"$line")
  raster=$(sed -n 's/.*rasteriser CPU \([0-9.]*\) ms a frame.*/\1/p' <<<"$line")
  awk -v v="$view" -v m="$median" -v p="$p95" -v a="$before" -v b="$after" -v c="${cpu:--}" -v q="${raster:--}" \
    'BEGIN { pr = (a + b) / 2; printf "%-13s %10.3f %10.3f %10.3f %7.2fx %12s %14s\n", v, m, p, pr, m / pr, c, q }'
  before=$after
done
