# Sourced by the bench scripts: builds the bare probe once and sets $probe_dll.
# The probe is built outside the repository (the repository's central package versions would refuse its
# project), in $BENCH_PROBE_DIR or the user's cache folder.
build_probe() {
  local src=$1
  [ -d "$src" ] || { echo "no bench probe at $src (give its folder with --probe DIR)" >&2; exit 2; }
  local dir=${BENCH_PROBE_DIR:-${XDG_CACHE_HOME:-$HOME/.cache}/snackstall-bench-probe}
  probe_dll="$dir/out/MgProbe.dll"
  if [ ! -f "$probe_dll" ]; then
    mkdir -p "$dir" && cp -r "$src/." "$dir"
    local log
    log=$(dotnet build "$dir" -c Release -o "$dir/out" 2>&1) || { echo "$log" >&2; echo "the bench probe did not build" >&2; exit 2; }
  fi
}
