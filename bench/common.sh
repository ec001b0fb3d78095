# Shared by the bench scripts (sourced from the repository's root).

# BIN: the game's build folder: the one given, else this tree built in Release.
bench_bin() {
  BIN=${1:-}
  if [ -z "$BIN" ] || [ "$BIN" = "--" ]; then
    dotnet build -c Release src/Quibbet -v q -nologo >/dev/null
    # Where it went: QB_ARTIFACTS moves it.
    BIN=$(dotnet build -c Release src/Quibbet -v q -nologo -getProperty:TargetDir)
  fi
  [ -x "$BIN/quibbet" ] || { echo "bench: no game in $BIN" >&2; exit 2; }
}

# A desktop has a window manager: openbox is started when the display has none; WM_PID is its
# process (empty when one was there already), for the caller to stop.
bench_window_manager() {
  WM_PID=
  xprop -root _NET_SUPPORTING_WM_CHECK 2>/dev/null | grep -q 'window id' && return 0
  command -v openbox >/dev/null || { echo "openbox is not installed" >&2; exit 1; }
  openbox --sm-disable >/dev/null 2>&1 & WM_PID=$!
  for _ in $(seq 50); do xprop -root _NET_SUPPORTING_WM_CHECK 2>/dev/null | grep -q 'window id' && break; sleep 0.1; done
}
