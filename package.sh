#!/usr/bin/env bash
# Builds downloads a player can start without the .NET SDK: one self-contained, trimmed, single-file build per
# platform, compiled ahead of time (ReadyToRun) so the first frame comes sooner, with data/ and assets/ (pictures,
# font, licences) beside the executable, under out/release/<rid>/, and an archive per platform.
#   ./package.sh                  linux-x64 win-x64 osx-arm64 osx-x64
#   ./package.sh linux-x64        only the given platforms
#   ./package.sh --layout win-x64 a quick archive with the same layout (not trimmed, single-file or compiled ahead of
#                                 time: for checking what lands where, not for players)
set -euo pipefail
cd "$(dirname "$0")"
root=$(pwd)
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -n1)
[ -n "$version" ] || { echo "no <Version> in Directory.Build.props" >&2; exit 1; }
layout=0
if [ "${1:-}" = "--layout" ]; then
  layout=1
  shift
fi
rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64 osx-x64)
out="$root/out/release"
mkdir -p "$out"

# The icon comes from the game's own sprite painter, drawn without a window.
dotnet build src/SnackStall.Desktop -c Release -v quiet -nologo >/dev/null
icon="$out/snackstall.png"
dotnet src/SnackStall.Desktop/bin/Release/net10.0/SnackStall.Desktop.dll --write-icon "$icon" >/dev/null

publish() { # rid folder
  if [ "$layout" -eq 1 ]; then
    dotnet publish src/SnackStall.Desktop -c Release -r "$1" --self-contained -v quiet -nologo -p:DebugType=none -o "$2" >/dev/null
  else
    dotnet publish src/SnackStall.Desktop -c Release -r "$1" --self-contained -v quiet -nologo \
      -p:PublishSingleFile=true -p:PublishTrimmed=true -p:TrimMode=partial -p:SuppressTrimAnalysisWarnings=true -p:PublishReadyToRun=true \
      -p:DebugType=none -o "$2" >/dev/null
  fi
  # MonoGame loads SDL and OpenAL from beside the executable, so the native libraries stay next to it.
  local exe="$2/SnackStall.Desktop"
  [ -f "$exe.exe" ] && exe="$exe.exe"
  local ext=""
  [[ "$exe" == *.exe ]] && ext=".exe"
  mv "$exe" "$2/SnackStall$ext"
  cp -r "$root/data" "$2/data"
  # Pictures, the bundled font and their licences; the game looks for assets/ beside its executable.
  cp -r "$root/assets" "$2/assets"
}

zip_folder() { # folder archive
  if command -v zip >/dev/null 2>&1; then
    (cd "$(dirname "$1")" && zip -qr "$2" "$(basename "$1")")
  else
    python3 -c 'import os,sys,zipfile
src,dst=sys.argv[1],sys.argv[2]
base=os.path.dirname(src)
with zipfile.ZipFile(dst,"w",zipfile.ZIP_DEFLATED) as z:
    for d,_,fs in os.walk(src):
        for f in fs:
            p=os.path.join(d,f); z.write(p,os.path.relpath(p,base))' "$1" "$2"
  fi
}

for rid in "${rids[@]}"; do
  name="SnackStall-$version-$rid"
  dir="$out/$rid"
  rm -rf "$dir" "$out/$name".tar.gz "$out/$name".zip
  mkdir -p "$dir"
  case "$rid" in
    linux-*)
      app="$dir/SnackStall"
      publish "$rid" "$app"
      cp "$icon" "$app/snackstall.png"
      cat > "$app/snackstall.desktop" <<DESKTOP
[Desktop Entry]
Type=Application
Name=摆摊还债
Name[en]=SnackStall
Comment=经营小吃摊，一百天还清一百万
Exec=SnackStall
Icon=snackstall
Terminal=false
Categories=Game;Simulation;
DESKTOP
      tar -czf "$out/$name.tar.gz" -C "$dir" SnackStall
      archive="$out/$name.tar.gz"
      ;;
    win-*)
      app="$dir/SnackStall"
      publish "$rid" "$app"
      cp "$icon" "$app/snackstall.png"
      zip_folder "$app" "$out/$name.zip"
      archive="$out/$name.zip"
      ;;
    osx-*)
      app="$dir/SnackStall.app"
      publish "$rid" "$app/Contents/MacOS"
      mkdir -p "$app/Contents/Resources"
      cp "$icon" "$app/Contents/Resources/snackstall.png"
      cat > "$app/Contents/Info.plist" <<PLIST
<?xml version="1.0" encoding="UTF-8"?>
<!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
<plist version="1.0">
<dict>
  <key>CFBundleName</key><string>SnackStall</string>
  <key>CFBundleDisplayName</key><string>摆摊还债</string>
  <key>CFBundleIdentifier</key><string>game.snackstall</string>
  <key>CFBundleVersion</key><string>$version</string>
  <key>CFBundleShortVersionString</key><string>$version</string>
  <key>CFBundleExecutable</key><string>SnackStall</string>
  <key>CFBundlePackageType</key><string>APPL</string>
  <key>LSMinimumSystemVersion</key><string>12.0</string>
  <key>NSHighResolutionCapable</key><true/>
</dict>
</plist>
PLIST
      tar -czf "$out/$name.tar.gz" -C "$dir" SnackStall.app
      archive="$out/$name.tar.gz"
      ;;
    *)
      echo "unknown platform '$rid' (linux-x64, win-x64, osx-arm64, osx-x64)" >&2
      exit 2
      ;;
  esac
  printf '%-12s %s  %s\n' "$rid" "$(du -h "$archive" | cut -f1)" "$archive"
done
