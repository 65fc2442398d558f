#!/usr/bin/env bash
# Everything CI checks, each once: system packages, build (code style included), whitespace, unit tests (the
# scenario scripts run headless inside them), endurance doses, desktop smoke under Xvfb, packaged builds.
set -euo pipefail
cd "$(dirname "$0")"
root=$(pwd)

log() { printf '\n== %s  (%d s in)\n' "$*" "$SECONDS"; }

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

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

# --- restore ---
log "restore"
dotnet restore SnackStall.sln

# --- build: warnings are errors, and the build checks the code style (.editorconfig) too ---
log "build"
dotnet build SnackStall.sln -warnaserror --no-restore

# --- whitespace and the order of usings (quick: no compile) ---
log "whitespace"
dotnet format whitespace --folder --verify-no-changes
unsorted=0
while IFS= read -r file; do
  usings=$(awk '/^namespace /{exit} /^using [A-Za-z_][A-Za-z0-9_.]*;$/{print $2}' "$file" | tr -d ';')
  [ -n "$usings" ] || continue
  sorted=$( { grep -E '^System(\.|$)' <<<"$usings" | LC_ALL=C sort -f || true; grep -vE '^System(\.|$)' <<<"$usings" | LC_ALL=C sort -f || true; } )
  [ "$usings" = "$sorted" ] || { echo "$file: usings out of order (System first, then by name)" >&2; unsorted=1; }
done < <(git ls-files '*.cs' 2>/dev/null || find src tests tools -name '*.cs')
[ "$unsorted" -eq 0 ]

# --- content ---
log "content tables match their generator"
dotnet run --project tools/ContentGen --no-build -- --check

# --- unit tests; every scripts/*.script also runs headless in them (ShippedScriptTests), and the pictures are
# checked there (ArtMapTests: every sprite the tables and screens name has one, every file decodes, the map and the
# files agree; offline, as the pictures and assets/art.csv are committed and tools/art/make-art.sh only remakes them) ---
log "unit tests"
dotnet test SnackStall.sln --no-build

sim=(dotnet "$root/src/SnackStall.Sim/bin/Debug/net10.0/SnackStall.Sim.dll")

# --- endurance: CI-sized doses (the README gives the long runs); --kill-test is the one dose of hard kills ---
log "endurance (CI-sized doses; the README gives the long runs)"
"${sim[@]}" --monkey --seeds 1..3 --taps 4000
"${sim[@]}" --soak --mode 1 --days 1200
"${sim[@]}" --kill-test 40

# --- damaged slots ---
log "damaged slots: every 10th copy of a real slot set to its extremes, continued from the menu"
"${sim[@]}" --damaged-slots --every 10

# --- balance table and charts ---
log "balance table and charts (a small dose)"
plots=$(mktemp -d)
"${sim[@]}" --bot-table --characters 1 --seeds 1..2 --days 6 --plot "$plots"
"${sim[@]}" --png-not-blank "$plots/money-mode0-character01.png" 16
"${sim[@]}" --png-not-blank "$plots/million-day-mode0.png" 16
rm -rf "$plots"

# --- desktop under Xvfb: every scenario with its screenshots in the wide and the tall placement, each also drawn
# without skipping hidden parts ---
log "desktop smoke under Xvfb, in the wide and the tall placement"
shots="$root/out/shots"
rm -rf "$root/out" && mkdir -p "$shots"
export ALSOFT_DRIVERS=null
desktop=(dotnet "$root/src/SnackStall.Desktop/bin/Debug/net10.0/SnackStall.Desktop.dll")
# Wide: the first window of a 1366x768 laptop (1229x691). Tall: 518x921, the tall window these checks have always
# drawn. Screenshots named in a script land under out/SHAPE/ (the script's relative paths are resolved there).
for shape in wide portrait; do
  if [ "$shape" = wide ]; then screen=1366x768x24; window=(); else screen=1280x1024x24; window=(--window 518x921); fi
  mkdir -p "$root/out/$shape"
  for script in scripts/*.script; do
    name=$(basename "$script" .script)
    profile=$(mktemp -d)
    (cd "$root/out/$shape" && xvfb-run -a -s "-screen 0 $screen" "${desktop[@]}" "${window[@]}" \
        --profile-dir "$profile" --script "$root/$script" --screenshot "$shots/$name-$shape-last.png" --check-skipping)
    rm -rf "$profile"
  done
done

# --- glyph check ---
log "glyph check: every digit, letter and table character draws ink"
# The sheets land in out/shots; a blank digit (a face chain without Latin digits) fails the run.
profile=$(mktemp -d)
(cd "$root/out" && xvfb-run -a -s "-screen 0 1280x1024x24" "${desktop[@]}" \
    --profile-dir "$profile" --glyph-check "$shots/glyphs.png")
(cd "$root/out" && xvfb-run -a -s "-screen 0 1280x1024x24" "${desktop[@]}" \
    --profile-dir "$profile" --font "$droid" --glyph-check "$shots/glyphs-digitless-first.png")
rm -rf "$profile"

# --- bundled font ---
log "bundled font: it alone draws every character of the tables and the code, with no system font asked"
profile=$(mktemp -d)
(cd "$root/out" && xvfb-run -a -s "-screen 0 1280x1024x24" "${desktop[@]}" \
    --profile-dir "$profile" --no-system-fonts --glyph-check "$shots/glyphs-bundled-only.png")
rm -rf "$profile"

# --- stop signals ---
log "stop signals: one flush, \"stopped\", exit 0"
# A stop signal leaves like the window's close: one flush, "stopped" in the log, exit code 0. With the terms
# already accepted the menu opens by itself; its character unlocks wait for a flush, so they show whether one happened.
for signal in TERM INT HUP; do
  profile=$(mktemp -d)
  "${sim[@]}" --profile-set "$profile" yszc 1
  rc=0
  # Job control (set -m) keeps INT from being ignored in the background job, as it would be in plain sh.
  timeout 60 xvfb-run -a -s "-screen 0 1280x1024x24" bash -c 'set -m; "$@" & pid=$!; sleep 8; kill -'"$signal"' $pid; wait $pid' sh \
      "${desktop[@]}" --profile-dir "$profile" > /dev/null 2>&1 || rc=$?
  tail -1 "$profile/snackstall.log" | grep -q "stopped" || { echo "SIG$signal: no \"stopped\" in the log (exit $rc)" >&2; exit 1; }
  [ "$rc" -eq 0 ] || { echo "SIG$signal: exit code $rc" >&2; exit 1; }
  [ "$("${sim[@]}" --profile-get "$profile" Player1)" = 1 ] || { echo "SIG$signal: the profile was not flushed" >&2; exit 1; }
  echo "SIG$signal: flushed, \"stopped\", exit 0"
  rm -rf "$profile"
done

# --- every screenshot and sheet above has something on it ---
log "screenshots are not blank"
for png in "$root"/out/shots/*.png "$root"/out/*/shots/*.png; do
  "${sim[@]}" --png-not-blank "$png" 16
done

# --- packaged builds: the Windows and macOS archives' layout (a quick build of each), then the real Linux download ---
log "packaged builds"
version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -n1)
release="$root/out/release"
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
./package.sh linux-x64
unpacked=$(mktemp -d)
tar -xzf "$release/SnackStall-$version-linux-x64.tar.gz" -C "$unpacked"
"${sim[@]}" --png-not-blank "$unpacked/SnackStall/snackstall.png" 16
cp scripts/selling.script "$unpacked/play.script"
profile=$(mktemp -d)
(cd "$unpacked" && xvfb-run -a -s "-screen 0 1280x1024x24" ./SnackStall/SnackStall \
    --profile-dir "$profile" --no-system-fonts --script play.script --screenshot "$unpacked/packaged.png")
grep -q "SnackStallSans.otf" "$profile/snackstall.log" || { echo "the packaged game did not draw with its bundled font" >&2; exit 1; }
grep -q "sprites have pictures" "$profile/snackstall.log" || { echo "the packaged game found no pictures" >&2; exit 1; }
"${sim[@]}" --png-not-blank "$unpacked/packaged.png" 16
rm -rf "$unpacked" "$profile"

log "all checks passed"
