#!/usr/bin/env bash
# Builds the packages into a scratch folder and tries them as a player would: the Linux tarball and
# the AppImage unpacked outside the repository, read-only, started in a window by an unprivileged
# user; the Windows zip and the macOS bundle checked for their layout. Needs a display ($DISPLAY).
#   scripts/test-packages.sh [RID...]   (default: linux-x64 win-x64 osx-arm64)
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
root=$PWD
fail() { echo "test-packages: $*" >&2; exit 1; }
[ -n "${DISPLAY:-}" ] || fail "no display (DISPLAY is not set)"

rids=("$@")
[ ${#rids[@]} -eq 0 ] && rids=(linux-x64 win-x64 osx-arm64)
has() { [[ " ${rids[*]} " == *" $1 "* ]]; }
version=0.0.1-test
app_id=$(dotnet msbuild src/Quibbet/Quibbet.csproj -getProperty:QuibbetAppId)

tmp=$(mktemp -d "${TMPDIR:-/tmp}/quibbet-test-packages.XXXXXX")
game_pid=""
cleanup() {
  [ -n "$game_pid" ] && kill "$game_pid" 2>/dev/null
  chmod -R u+w "$tmp" 2>/dev/null
  rm -rf "$tmp"
}
trap cleanup EXIT
chmod 755 "$tmp"
started=$SECONDS
QB_DIST="$tmp/dist" bash scripts/package.sh "$version" "${rids[@]}"
echo "test-packages: packages built in $((SECONDS - started)) s" >&2

dist="$tmp/dist"
(cd "$dist" && sha256sum -c --quiet SHA256SUMS) || fail "SHA256SUMS does not match the packages"
expected=(SHA256SUMS)
has linux-x64 && expected+=("quibbet-$version-linux-x64.tar.gz" "quibbet-$version-x86_64.AppImage")
has linux-arm64 && expected+=("quibbet-$version-linux-arm64.tar.gz")
has win-x64 && expected+=("quibbet-$version-win-x64.zip")
has osx-arm64 && expected+=("quibbet-$version-osx-arm64.tar.gz")
has osx-x64 && expected+=("quibbet-$version-osx-x64.tar.gz")
[ "$(ls "$dist" | sort)" = "$(printf '%s\n' "${expected[@]}" | sort)" ] \
  || fail "dist holds $(ls "$dist" | tr '\n' ' '), not ${expected[*]}"
[ "$(wc -l <"$dist/SHA256SUMS")" -eq $((${#expected[@]} - 1)) ] || fail "SHA256SUMS does not list every package"

# The player: nobody when we are root (as in CI), else ourselves. Its home is the only place it may write.
home="$tmp/home"
mkdir -p "$home"
as_player=()
if [ "$(id -u)" -eq 0 ]; then
  chown nobody "$home"
  as_player=(setpriv --reuid=nobody --regid="$(id -g nobody)" --clear-groups)
fi
player_env=(env -i HOME="$home" TMPDIR="$home" PATH=/usr/bin:/bin DISPLAY="$DISPLAY")
[ -n "${XAUTHORITY:-}" ] && player_env+=(XAUTHORITY="$XAUTHORITY")
printf 'at 1.5 screenshot %s/shot.png\n' "$home" >"$home/shot.txt"
chmod 644 "$home/shot.txt"

# Starts a package's game for 120 frames in a window; checks it drew them, with the SDL library at
# SDL_PATH (an extended regex), under the window class of the app id. Leaves the screenshot as SHOT.
play() { # NAME SDL_PATH SHOT COMMAND...
  local name=$1 sdl=$2 shot=$3
  shift 3
  rm -f "$home"/ld.* "$home/log.txt" "$home/shot.png"
  "${as_player[@]}" "${player_env[@]}" LD_DEBUG=libs LD_DEBUG_OUTPUT="$home/ld" \
    "$@" --frames 120 --skip-intro --script "$home/shot.txt" --log "$home/log.txt" >"$tmp/$name.out" 2>&1 &
  game_pid=$!
  local class="" rc=0
  for _ in $(seq 200); do
    class=$(xdotool search --class "^$app_id\$" 2>/dev/null | head -n 1) && [ -n "$class" ] && break
    kill -0 "$game_pid" 2>/dev/null || break
    sleep 0.05
  done
  wait "$game_pid" || rc=$?
  game_pid=""
  [ $rc -eq 0 ] || { cat "$tmp/$name.out" >&2; fail "$name: the game exited $rc"; }
  [ -n "$class" ] || fail "$name: no window of class $app_id"
  grep -q "window: 120 frames drawn" "$home/log.txt" || { cat "$home/log.txt" >&2; fail "$name: the log has no 120 frames drawn"; }
  grep -Eq "calling init: $sdl\$" "$home"/ld.* \
    || fail "$name: SDL was not loaded from the package ($(grep -h 'calling init: .*libSDL3' "$home"/ld.* | head -n 1))"
  [ -s "$home/shot.png" ] || fail "$name: no screenshot"
  cp "$home/shot.png" "$shot"
  echo "test-packages: $name played 120 frames in a window ($app_id), SDL from the package" >&2
}

shots="${QB_PACKAGE_SHOTS:-$tmp/shots}"
mkdir -p "$shots"
if has linux-x64; then
  play_dir="$tmp/play"
  mkdir -p "$play_dir"
  tar -C "$play_dir" -xzf "$dist/quibbet-$version-linux-x64.tar.gz"
  game="$play_dir/quibbet-$version-linux-x64"
  for f in quibbet libSDL3.so LICENSE THIRD-PARTY-NOTICES.txt Resources/Img/icon.png; do
    [ -e "$game/$f" ] || fail "the tarball has no $f"
  done
  [ -z "$(find "$game" -name '*.pdb' -o -name '*.dbg')" ] || fail "the tarball holds debug files"
  [ -z "$(find "$game" -mindepth 1 -maxdepth 1 -type d -not -name Resources -not -name share)" ] \
    || fail "the tarball holds satellite resource folders"
  desktop-file-validate "$game/share/applications/$app_id.desktop" || fail "the desktop file does not validate"
  grep -qx "StartupWMClass=$app_id" "$game/share/applications/$app_id.desktop" || fail "the desktop file's StartupWMClass is not $app_id"
  appstreamcli validate --no-net "$game/share/metainfo/$app_id.metainfo.xml" >/dev/null || fail "the metainfo does not validate"
  for size in 16 24 32 48 64 128 256 512; do
    icon="$game/share/icons/hicolor/${size}x${size}/apps/$app_id.png"
    [[ $(file "$icon") == *"PNG image data, $size x $size,"* ]] || fail "no ${size}x${size} icon"
  done
  chmod -R a-w,a+rX "$play_dir"
  play tarball "$game/libSDL3.so" "$shots/tarball.png" "$game/quibbet"

  appimage="$tmp/play-appimage/quibbet-$version-x86_64.AppImage"
  mkdir -p "$tmp/play-appimage"
  cp "$dist/quibbet-$version-x86_64.AppImage" "$appimage"
  chmod -R a-w,a+rX "$tmp/play-appimage"
  # No FUSE in a container: the AppImage unpacks itself into the player's TMPDIR and runs from there.
  play appimage "$home/[^/]+/usr/bin/libSDL3.so" "$shots/appimage.png" "$appimage" --appimage-extract-and-run
fi

if has win-x64; then
  unzip -q "$dist/quibbet-$version-win-x64.zip" -d "$tmp/win"
  python3 scripts/check-package.py windows "$tmp/win/quibbet-$version-win-x64" "$version" || fail "the Windows zip"
fi
for rid in osx-arm64 osx-x64; do
  has "$rid" || continue
  tarball="$dist/quibbet-$version-$rid.tar.gz"
  tar -tvzf "$tarball" >"$tmp/$rid.list"
  grep -Eq "^-rwxr-xr-x .* quibbet-$version-$rid/Quibbet.app/Contents/MacOS/quibbet$" "$tmp/$rid.list" \
    || fail "$rid: Contents/MacOS/quibbet is not an executable in the tarball"
  mkdir -p "$tmp/$rid"
  tar -C "$tmp/$rid" -xzf "$tarball"
  python3 scripts/check-package.py macos "$tmp/$rid/quibbet-$version-$rid" "$version" "$app_id" "${rid#osx-}" || fail "the $rid bundle"
done
echo "test-packages: all good in $((SECONDS - started)) s" >&2
