#!/usr/bin/env bash
# Everything CI checks, each once: system packages, build (code style included), whitespace, unit tests (the
# scenario scripts run headless inside them), endurance doses, desktop scenarios under Xvfb, packaged builds.
# After the build the checks run side by side, each with its output in a log of its own that is printed whole when
# it ends; the run fails when any check fails, and its last lines name each one that did.
set -euo pipefail
cd "$(dirname "$0")"
root=$(pwd)

log() { printf '\n== %s  (%d s in)\n' "$*" "$SECONDS"; }
step() { printf -- '-- %s  (%d s in)\n' "$*" "$SECONDS"; }   # a step inside a check

# --- system packages (fresh Debian: xvfb, GL, fontconfig, a CJK font) ---
missing=()
command -v xvfb-run >/dev/null 2>&1 || missing+=(xvfb xauth)
command -v fc-list >/dev/null 2>&1 || missing+=(fontconfig)
command -v zip >/dev/null 2>&1 || missing+=(zip)
command -v unzip >/dev/null 2>&1 || missing+=(unzip)
if ! command -v fc-list >/dev/null 2>&1 || [ -z "$(fc-list :lang=zh file 2>/dev/null)" ]; then
  missing+=(fonts-noto-cjk)
fi
# A CJK font without Latin digits, listed by fontconfig before Noto: the glyph check below draws with it first.
droid=/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf
[ -f "$droid" ] || missing+=(fonts-droid-fallback)
for pkg in libgl1 libglx-mesa0 libgl1-mesa-dri; do
  dpkg -s "$pkg" >/dev/null 2>&1 || missing+=("$pkg")
done
if [ ${#missing[@]} -gt 0 ]; then
  log "installing ${missing[*]}"
  if [ "$(id -u)" -eq 0 ]; then apt=(apt-get); elif sudo -n true 2>/dev/null; then apt=(sudo apt-get); else
    echo "missing packages: ${missing[*]} (install them with apt-get, or run as root)" >&2; exit 1
  fi
  export DEBIAN_FRONTEND=noninteractive
  "${apt[@]}" update -qq
  "${apt[@]}" install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
fi
command -v dotnet >/dev/null 2>&1 || { echo "the .NET 10 SDK is required (dotnet not on PATH)" >&2; exit 1; }

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 ALSOFT_DRIVERS=null

# --- restore ---
log "restore"
dotnet restore SnackStall.sln

# --- build: warnings are errors, and the build checks the code style (.editorconfig) too ---
log "build"
dotnet build SnackStall.sln -warnaserror --no-restore

sim=(dotnet "$root/src/SnackStall.Sim/bin/Debug/net10.0/SnackStall.Sim.dll")
desktop=(dotnet "$root/src/SnackStall.Desktop/bin/Debug/net10.0/SnackStall.Desktop.dll")
shots="$root/out/shots"
version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -n1)

# The checks. Each is a function run in a background job of its own; a failing command fails its check.

# Whitespace and the order of usings (quick: no compile). Only the repository's own sources: the packaging check
# writes generated files under obj/ while this one runs.
check_whitespace() {
  local sources=() file usings sorted unsorted=0
  # Tracked and new (not ignored) files, as they stand in the working tree.
  for file in $(git ls-files --cached --others --exclude-standard '*.cs' 2>/dev/null ||
      find src tests tools -name '*.cs' -not -path '*/obj/*' -not -path '*/bin/*'); do
    if [ -f "$file" ]; then sources+=("$file"); fi
  done
  dotnet format whitespace --folder --verify-no-changes --include "${sources[@]}"
  for file in "${sources[@]}"; do
    usings=$(awk '/^namespace /{exit} /^using [A-Za-z_][A-Za-z0-9_.]*;$/{print $2}' "$file" | tr -d ';')
    [ -n "$usings" ] || continue
    sorted=$( { grep -E '^System(\.|$)' <<<"$usings" | LC_ALL=C sort -f || true; grep -vE '^System(\.|$)' <<<"$usings" | LC_ALL=C sort -f || true; } )
    [ "$usings" = "$sorted" ] || { echo "$file: usings out of order (System first, then by name)" >&2; unsorted=1; }
  done
  [ "$unsorted" -eq 0 ]
}

check_content() {
  dotnet run --project tools/ContentGen --no-build -- --check
}

# Every scripts/*.script also runs headless in the unit tests (ShippedScriptTests), and the pictures are checked there
# (ArtMapTests: every sprite the tables and screens name has one, every file decodes, the map and the files agree;
# offline, as the pictures and assets/art.csv are committed and tools/art/make-art.sh only remakes them). The test
# project alone: the packaging check restores the game's projects for other platforms while this one runs.
check_unit_tests() {
  dotnet test tests/SnackStall.Tests/SnackStall.Tests.csproj --no-build
}

# Endurance: CI-sized doses (the README gives the long runs); --kill-test is the one dose of hard kills.
check_monkey() { "${sim[@]}" --monkey --seeds 1..3 --taps 4000; }
check_soak() { "${sim[@]}" --soak --mode 1 --days 1200; }
check_kill_test() { "${sim[@]}" --kill-test 40; }

check_damaged_slots() {
  "${sim[@]}" --damaged-slots --every 10
}

check_balance() {
  local plots
  plots=$(mktemp -d)
  "${sim[@]}" --bot-table --characters 1 --seeds 1..2 --days 6 --plot "$plots"
  "${sim[@]}" --png-not-blank "$plots/money-mode0-character01.png" "$plots/million-day-mode0.png" 16
  rm -rf "$plots"
}

# One scenario under Xvfb in a folder of its own (its screenshots land in its shots/), drawn also without skipping
# hidden parts at each screenshot. Wide: the first window of a 1366x768 laptop (1229x691). Tall: 518x921, the tall
# window these checks have always drawn. Leaves "passed" in its folder when it passes.
desktop_scenario() { # wide|portrait script folder
  local shape=$1 script=$2 work=$3 screen window=() profile
  if [ "$shape" = wide ]; then screen=1366x768x24; else screen=1280x1024x24; window=(--window 518x921); fi
  profile=$(mktemp -d)
  mkdir -p "$work"
  if (cd "$work" && xvfb-run -a -s "-screen 0 $screen" "${desktop[@]}" "${window[@]}" \
        --profile-dir "$profile" --script "$root/$script" --screenshot "$work/last.png" --check-skipping) > "$work/log" 2>&1; then
    touch "$work/passed"
  fi
  rm -rf "$profile"
}

# Every scenario with its screenshots in the wide and the tall placement, several at once; then every screenshot is
# checked for ink and they land where they always have: out/SHAPE/shots/ (as the scripts name them) and
# out/shots/SCRIPT-SHAPE-last.png.
check_desktop_scenarios() {
  local at_once=$(( $(nproc) / 2 )) shape script name work failed=() pngs=() rc=0
  [ "$at_once" -ge 2 ] || at_once=2
  step "$at_once at a time"
  for shape in wide portrait; do
    for script in scripts/*.script; do
      while [ "$(jobs -rp | wc -l)" -ge "$at_once" ]; do wait -n || true; done
      desktop_scenario "$shape" "$script" "$root/out/runs/$shape/$(basename "$script" .script)" &
    done
  done
  wait
  step "all ended"
  for shape in wide portrait; do
    mkdir -p "$root/out/$shape/shots"
    for script in scripts/*.script; do
      name=$(basename "$script" .script)
      work="$root/out/runs/$shape/$name"
      if [ -f "$work/passed" ]; then
        echo "$name ($shape): passed"
        sed 's/^/    /' "$work/log"
      else
        echo "$name ($shape): FAILED; its output:" >&2
        sed 's/^/    /' "$work/log" >&2 || true
        failed+=("$name ($shape)")
        continue
      fi
      if [ -d "$work/shots" ]; then
        pngs+=("$work"/shots/*.png)
        cp "$work"/shots/*.png "$root/out/$shape/shots/"
      fi
      pngs+=("$work/last.png")
      cp "$work/last.png" "$shots/$name-$shape-last.png"
    done
  done
  [ ${#pngs[@]} -eq 0 ] || "${sim[@]}" --png-not-blank "${pngs[@]}" 16 || rc=$?
  if [ ${#failed[@]} -gt 0 ]; then
    printf 'failed scenarios (their folders stay in out/runs/):' >&2
    printf ' %s;' "${failed[@]}" >&2
    echo >&2
    exit 1
  fi
  [ "$rc" -eq 0 ]
  rm -rf "$root/out/runs"
}

# Every heavy view (scripts/bench/VIEW.script) after 90 frames, when its still panels are copied from their
# pictures, drawn again with nothing left out or copied: both must agree in every pixel, wide and tall (a script's
# screenshot comes before any panel has its picture).
check_copies() {
  local work rc=0 screen window
  for screen in "1366x768x24 1229x691" "1280x1024x24 518x921"; do
    work=$(mktemp -d)
    window=${screen#* }
    (cd "$work" && xvfb-run -a -s "-screen 0 ${screen% *}" "${desktop[@]}" --window "$window" --profile-dir "$work/profile" \
      --seed 2 --bench-views 90 --check-skipping) > "$work/log" 2>&1 || rc=1
    grep '^check-skipping bench-\|differ' "$work/log" | sed "s/^/$window: /"
    [ "$rc" -eq 0 ] || cat "$work/log" >&2
    rm -rf "$work"
  done
  [ "$rc" -eq 0 ]
}

# A script's pictures follow from its steps alone: the market script run twice side by side (so the machine's load
# differs between the runs), wide and tall, draws every screenshot the same. Up to eight colour values one level
# apart are let through: under heavy load one pixel of a sprite's edge has come out one level off in about one run
# of ten, where a warm-up paced by the clock moved 17-37 values in every screenshot.
check_repeatable() {
  local work rc=0 shape run pids=() f
  work=$(mktemp -d)
  for shape in "1366x768x24" "1280x1024x24 518x921"; do
    for run in 1 2; do
      local dir="$work/${shape%%x*}-$run" window=()
      [ "${shape#* }" = "$shape" ] || window=(--window "${shape#* }")
      mkdir -p "$dir"
      (cd "$dir" && xvfb-run -a -s "-screen 0 ${shape%% *}" "${desktop[@]}" "${window[@]}" --profile-dir "$dir/profile" \
        --script "$root/scripts/market.script") > "$dir/log" 2>&1 &
      pids+=($!)
    done
  done
  for f in "${pids[@]}"; do wait "$f" || rc=1; done
  [ "$rc" -eq 0 ] || { cat "$work"/*/log >&2; rm -rf "$work"; exit 1; }
  for f in 1366 1280; do
    "${sim[@]}" --png-same "$work/$f-1/shots" "$work/$f-2/shots" 8 || rc=1
  done
  rm -rf "$work"
  [ "$rc" -eq 0 ]
}

# Also with $droid first: a CJK face without Latin digits that fontconfig lists before Noto.
check_glyphs() {
  local profile
  profile=$(mktemp -d)
  # The sheets land in out/shots; a blank digit (a face chain without Latin digits) fails the check.
  (cd "$root/out" && xvfb-run -a -s "-screen 0 1280x1024x24" "${desktop[@]}" \
      --profile-dir "$profile" --glyph-check "$shots/glyphs.png")
  (cd "$root/out" && xvfb-run -a -s "-screen 0 1280x1024x24" "${desktop[@]}" \
      --profile-dir "$profile" --font "$droid" --glyph-check "$shots/glyphs-digitless-first.png")
  rm -rf "$profile"
  "${sim[@]}" --png-not-blank "$shots/glyphs.png" "$shots/glyphs-digitless-first.png" 16
}

check_bundled_font() {
  local profile
  profile=$(mktemp -d)
  (cd "$root/out" && xvfb-run -a -s "-screen 0 1280x1024x24" "${desktop[@]}" \
      --profile-dir "$profile" --no-system-fonts --glyph-check "$shots/glyphs-bundled-only.png")
  rm -rf "$profile"
  "${sim[@]}" --png-not-blank "$shots/glyphs-bundled-only.png" 16
}

# A stop signal leaves like the window's close: one flush, "stopped" in the log, exit code 0. With the terms already
# accepted the menu opens by itself; its character unlocks wait for a flush, so they show whether one happened. The
# signal comes a second after the menu has opened (the game says so on its output), however busy the machine is.
check_stop_signal() { # TERM|INT|HUP
  local signal=$1 profile rc=0
  profile=$(mktemp -d)
  "${sim[@]}" --profile-set "$profile" yszc 1
  # Job control (set -m) while the game starts keeps INT from being ignored in the background job, as it would be in
  # plain sh; it also puts the game in a process group of its own, so the EXIT trap ends it whatever happens here.
  xvfb-run -a -s "-screen 0 1280x1024x24" bash -c '
    output=$1 signal=$2; shift 2
    set -m; "$@" > "$output" 2>&1 & pid=$!
    set +m
    trap '\''running=$(jobs -rp); [ -z "$running" ] || kill -KILL $running'\'' EXIT
    for _ in $(seq 600); do
      grep -q "game scene with the menu" "$output" && break
      kill -0 $pid 2>/dev/null || break
      sleep 0.1
    done
    grep -q "game scene with the menu" "$output" || { echo "the menu did not open within 60 s" >&2; exit 3; }
    sleep 1
    kill -$signal %1
    for _ in $(seq 600); do kill -0 $pid 2>/dev/null || break; sleep 0.1; done
    kill -0 $pid 2>/dev/null && { echo "still running 60 s after SIG$signal" >&2; exit 4; }
    wait $pid' sh "$profile/output" "$signal" "${desktop[@]}" --profile-dir "$profile" || rc=$?
  if [ "$rc" -ne 0 ] || ! tail -1 "$profile/snackstall.log" | grep -q "stopped"; then
    echo "SIG$signal: exit code $rc; the log ends:" >&2
    tail -5 "$profile/snackstall.log" >&2 || true
    echo "the game's output:" >&2
    cat "$profile/output" >&2 || true
    exit 1
  fi
  [ "$("${sim[@]}" --profile-get "$profile" Player1)" = 1 ] || { echo "SIG$signal: the profile was not flushed" >&2; exit 1; }
  echo "SIG$signal: flushed, \"stopped\", exit 0"
  rm -rf "$profile"
}

# Packaged builds: the Windows and macOS archives' layout (a quick build of each), then the real Linux download.
check_packages() {
  local release="$root/out/release" winlist maclist entry unpacked profile
  step "the Windows and macOS layouts"
  ./package.sh --layout win-x64 osx-arm64
  # Listed once into a variable: grep -q closing a pipe early would fail the listing under pipefail.
  winlist=$(unzip -l "$release/SnackStall-$version-win-x64.zip")
  maclist=$(tar -tzf "$release/SnackStall-$version-osx-arm64.tar.gz")
  for entry in SnackStall/SnackStall.exe SnackStall/data/Meal.csv SnackStall/assets/art.csv SnackStall/assets/fonts/SnackStallSans.otf \
      SnackStall/assets/pictures/1f35c.png SnackStall/assets/licenses/fluent-emoji.txt SnackStall/assets/licenses/noto-sans-cjk.txt; do
    grep -q "$entry" <<<"$winlist" || { echo "the Windows archive lacks $entry" >&2; exit 1; }
  done
  for entry in SnackStall.app/Contents/MacOS/SnackStall SnackStall.app/Contents/MacOS/data/Meal.csv SnackStall.app/Contents/Info.plist \
      SnackStall.app/Contents/MacOS/assets/fonts/SnackStallSans.otf SnackStall.app/Contents/MacOS/assets/licenses/noto-sans-cjk.txt; do
    grep -q "$entry" <<<"$maclist" || { echo "the macOS archive lacks $entry" >&2; exit 1; }
  done
  # The Linux download must play on its own: unpack it away from the source tree and run the packaged binary, drawing
  # with its bundled font only, as on a machine with no Chinese font installed.
  step "the Linux download"
  ./package.sh linux-x64
  step "the Linux download plays, unpacked"
  unpacked=$(mktemp -d)
  tar -xzf "$release/SnackStall-$version-linux-x64.tar.gz" -C "$unpacked"
  cp scripts/selling.script "$unpacked/play.script"
  profile=$(mktemp -d)
  (cd "$unpacked" && xvfb-run -a -s "-screen 0 1280x1024x24" ./SnackStall/SnackStall \
      --profile-dir "$profile" --no-system-fonts --script play.script --screenshot "$unpacked/packaged.png")
  grep -q "SnackStallSans.otf" "$profile/snackstall.log" || { echo "the packaged game did not draw with its bundled font" >&2; exit 1; }
  grep -q "sprites have pictures" "$profile/snackstall.log" || { echo "the packaged game found no pictures" >&2; exit 1; }
  "${sim[@]}" --png-not-blank "$unpacked/SnackStall/snackstall.png" "$unpacked/packaged.png" 16
  rm -rf "$unpacked" "$profile"
}

# --- the checks, side by side ---
rm -rf "$root/out" && mkdir -p "$shots"
logs=$(mktemp -d)
names=() started=$SECONDS
declare -A check_of=()
begin() { # name function [args]
  local name=$1
  shift
  names+=("$name")
  # set -e again inside: a function run as a job keeps it only so. Input from /dev/null, as background jobs get it
  # without job control: a check in a process group of its own must not touch the terminal.
  ( set -e; "$@" ) < /dev/null > "$logs/${#names[@]}.log" 2>&1 &
  check_of[$!]=${#names[@]}
}
# Whatever ends this script (a failure, Ctrl+C, CI's stop) ends every check still running, with its children (only
# checks the shell knows to be running: their process group numbers cannot have passed to another process).
stop_checks() {
  local pid
  for pid in $(jobs -rp); do
    echo "stopping: ${names[$((check_of[$pid] - 1))]}" >&2
    kill -TERM -- "-$pid" 2>/dev/null || true
  done
}
trap stop_checks EXIT
trap 'exit 130' INT
trap 'exit 143' TERM
log "checks, side by side"
# Job control gives each check a process group, so stop_checks reaches its children too.
set -m
begin "packaged builds" check_packages
begin "desktop scenarios under Xvfb, in the wide and the tall placement" check_desktop_scenarios
begin "still panels' copies agree with drawing everything, each heavy view wide and tall" check_copies
begin "a script's screenshots repeat, wide and tall" check_repeatable
begin "unit tests" check_unit_tests
begin "endurance: kill test" check_kill_test
begin "endurance: soak" check_soak
begin "endurance: monkey" check_monkey
begin "whitespace and the order of usings" check_whitespace
begin "content tables match their generator" check_content
begin "damaged slots: every 10th copy of a real slot set to its extremes, continued from the menu" check_damaged_slots
begin "balance table and charts (a small dose)" check_balance
begin "glyph check: every digit, letter and table character draws ink" check_glyphs
begin "bundled font: it alone draws every character of the tables and the code, with no system font asked" check_bundled_font
for signal in TERM INT HUP; do
  begin "stop signal $signal: one flush, \"stopped\", exit 0" check_stop_signal "$signal"
done
set +m
for name in "${names[@]}"; do echo "   started: $name"; done

declare -A seconds_of=() result_of=()
failed=()
for _ in "${names[@]}"; do
  rc=0
  wait -n -p done_pid || rc=$?
  index=${check_of[$done_pid]}
  name=${names[$((index - 1))]}
  seconds_of[$index]=$((SECONDS - started))
  if [ "$rc" -eq 0 ]; then result_of[$index]=passed; else result_of[$index]="FAILED (exit $rc)"; failed+=("$name"); fi
  log "$name: ${result_of[$index]} after ${seconds_of[$index]} s"
  cat "$logs/$index.log"
done
trap - EXIT
rm -rf "$logs"

log "summary (seconds from the start of the checks to each one's end)"
for index in $(seq 1 ${#names[@]}); do
  printf '%5s s  %-8s %s\n' "${seconds_of[$index]}" "${result_of[$index]%% *}" "${names[$((index - 1))]}"
done
if [ ${#failed[@]} -gt 0 ]; then
  for name in "${failed[@]}"; do echo "FAILED: $name" >&2; done
  exit 1
fi
log "all checks passed"
