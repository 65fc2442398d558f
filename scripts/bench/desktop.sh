# Sourced by the bench scripts: the game to measure and the font the probe draws with.
# use_desktop: unless --desktop gave one, builds the Release desktop and sets $desktop to it.
use_desktop() {
  if [ -z "${desktop:-}" ]; then
    dotnet build "$root/src/SnackStall.Desktop" -c Release >/dev/null
    desktop="$root/src/SnackStall.Desktop/bin/Release/net10.0/SnackStall.Desktop.dll"
  fi
}
# use_bench_font: sets $font and $BENCH_FONT to $BENCH_FONT, else the system's Noto Sans CJK, else whatever fontconfig gives for Chinese.
use_bench_font() {
  font=${BENCH_FONT:-$(fc-list :lang=zh file | grep -m1 -i NotoSansCJK-Regular | cut -d: -f1)}
  [ -n "$font" ] || font=$(fc-match -f '%{file}' :lang=zh)
  export BENCH_FONT="$font"
}
