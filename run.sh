#!/usr/bin/env bash
# Play: starts the game window. The game draws with its own font (assets/fonts); only a checkout without it
# needs a system CJK font, installed here with apt where possible.
set -euo pipefail
cd "$(dirname "$0")"

if [ ! -f assets/fonts/SnackStallSans.otf ] && [ "$(uname -s)" = "Linux" ] && command -v fc-list >/dev/null 2>&1 && [ -z "$(fc-list :lang=zh file 2>/dev/null)" ]; then
  echo "No CJK font found; the game needs one to draw its Chinese text."
  if [ "$(id -u)" -eq 0 ] && command -v apt-get >/dev/null 2>&1; then
    apt-get install -y fonts-noto-cjk
  elif command -v apt-get >/dev/null 2>&1 && sudo -n true 2>/dev/null; then
    sudo apt-get install -y fonts-noto-cjk
  else
    echo "Install one, e.g.:  sudo apt install fonts-noto-cjk   (or fonts-wqy-microhei)" >&2
    echo "or pass a font file:  ./run.sh --font /path/to/font.ttf" >&2
    exit 1
  fi
fi
command -v dotnet >/dev/null 2>&1 || { echo "The .NET 10 SDK is required: https://dotnet.microsoft.com/download" >&2; exit 1; }
exec dotnet run --project src/SnackStall.Desktop -c Release -- "$@"
