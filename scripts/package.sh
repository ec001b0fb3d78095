#!/usr/bin/env bash
# Builds the release packages into dist/ (emptied first), with SHA256SUMS over them:
#   scripts/package.sh VERSION [RID...]
# QB_DIST=DIR puts them in DIR instead (the tests do, to leave dist/ alone).
# RIDs: linux-x64 (tarball and AppImage), linux-arm64, win-x64, osx-arm64, osx-x64; all by default.
# Each package is self-contained, with English resources only and no debug files. linux-x64 is
# compiled ahead of time (Native AOT, trimmed) when this machine is a linux-x64 one; Native AOT
# does not cross-compile between systems, so the others (and linux-x64 built elsewhere) are ReadyToRun.
# The builds run in parallel, each in its own build folder.
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
root=$PWD

all_rids=(linux-x64 linux-arm64 win-x64 osx-arm64 osx-x64)
if [ $# -lt 1 ] || [ "$1" = "-h" ] || [ "$1" = "--help" ]; then
  echo "usage: scripts/package.sh VERSION [RID...]   (RIDs: ${all_rids[*]}; all by default)" >&2
  exit 2
fi
version=$1
shift
# A version is part of file names and of the build's properties: SemVer only.
if ! [[ $version =~ ^[0-9]+\.[0-9]+\.[0-9]+(-[0-9A-Za-z][0-9A-Za-z.-]*)?$ ]]; then
  echo "package: version '$version' is not MAJOR.MINOR.PATCH[-PRERELEASE]" >&2
  exit 2
fi
rids=("$@")
[ ${#rids[@]} -eq 0 ] && rids=("${all_rids[@]}")
for rid in "${rids[@]}"; do
  [[ " ${all_rids[*]} " == *" $rid "* ]] || { echo "package: unknown RID '$rid' (known: ${all_rids[*]})" >&2; exit 2; }
done
wants_linux_x64=false
[[ " ${rids[*]} " == *" linux-x64 "* ]] && wants_linux_x64=true
if $wants_linux_x64 && ! command -v mksquashfs >/dev/null 2>&1; then
  echo "package: the AppImage needs mksquashfs (Debian: squashfs-tools)" >&2
  exit 1
fi

app_id=$(dotnet msbuild src/Quibbet/Quibbet.csproj -getProperty:QuibbetAppId)
[[ $app_id =~ ^[A-Za-z][A-Za-z0-9_]*(\.[A-Za-z][A-Za-z0-9_-]*)+$ ]] || { echo "package: bad QuibbetAppId '$app_id'" >&2; exit 1; }
echo "package: $app_id $version for ${rids[*]}" >&2

work=$(mktemp -d "${TMPDIR:-/tmp}/quibbet-package.XXXXXX")
trap 'rm -rf "$work"' EXIT
dist=$(realpath -m "${QB_DIST:-$root/dist}")
rm -rf "$dist"
mkdir -p "$dist"

# The icons, drawn at each size by the asset generator.
QB_ARTIFACTS="$work/build-assetgen" dotnet run --project tools/Quibbet.AssetGen -c Release -- --package-icons "$work/icons" >/dev/null

{
  cat packaging/THIRD-PARTY-NOTICES.txt
  cat src/Quibbet.Game/Resources/Fonts/NanumSquareRound-LICENSE.txt
} >"$work/THIRD-PARTY-NOTICES.txt"

publish() { # RID: the game's folder in $work/publish/RID
  local rid=$1 extra=()
  [[ $rid == win-* ]] && extra+=("-p:ApplicationIcon=$work/icons/quibbet.ico")
  if [ "$rid" = linux-x64 ] && [ "$(uname -sm)" = "Linux x86_64" ]; then
    extra+=(-p:PublishAot=true)
  else
    [ "$rid" = linux-x64 ] && echo "package: linux-x64 is ReadyToRun: Native AOT needs a linux-x64 machine" >&2
    extra+=(-p:PublishReadyToRun=true)
  fi
  QB_ARTIFACTS="$work/build-$rid" dotnet publish src/Quibbet -c Release -r "$rid" --self-contained \
    -p:Version="$version" -p:SatelliteResourceLanguages=en \
    -p:DebugType=none -p:DebugSymbols=false "${extra[@]}" \
    -o "$work/publish/$rid" >"$work/publish-$rid.log" 2>&1 \
    || { echo "package: publish for $rid failed:" >&2; tail -n 30 "$work/publish-$rid.log" >&2; return 1; }
  rm -f "$work/publish/$rid"/*.pdb "$work/publish/$rid"/*.dbg
  cp LICENSE "$work/THIRD-PARTY-NOTICES.txt" "$work/publish/$rid/"
}

# The freedesktop files: share/applications, share/icons/hicolor, share/metainfo under $1.
desktop_files() {
  local share=$1/share size
  mkdir -p "$share/applications" "$share/metainfo"
  sed "s/@ID@/$app_id/g" packaging/app.desktop.in >"$share/applications/$app_id.desktop"
  sed -e "s/@ID@/$app_id/g" -e "s/@VERSION@/$version/g" -e "s/@DATE@/$(date -u +%F)/g" \
    packaging/app.metainfo.xml.in >"$share/metainfo/$app_id.metainfo.xml"
  for png in "$work"/icons/png/*.png; do
    size=$(basename "$png" .png)
    mkdir -p "$share/icons/hicolor/$size/apps"
    cp "$png" "$share/icons/hicolor/$size/apps/$app_id.png"
  done
}

# A tarball that keeps modes and links, owned by no one in particular, in a stable order.
tarball() { # DIR-UNDER-WORK/stage NAME
  tar -C "$work/stage" --owner=0 --group=0 --numeric-owner --sort=name -czf "$dist/$1.tar.gz" "$1"
}

linux_tarball() {
  local rid=$1 name="quibbet-$version-$1"
  mkdir -p "$work/stage"
  cp -a "$work/publish/$rid" "$work/stage/$name"
  desktop_files "$work/stage/$name"
  tarball "$name"
}

appimage() {
  # Velopack's AppImage: the game folder plus its launcher; its update manager is never called.
  local out="$work/appimage"
  dotnet tool restore >/dev/null
  dotnet vpk pack --packId "$app_id" --packVersion "$version" --packTitle Quibbet --packAuthors Quibbet \
    --packDir "$work/publish/linux-x64" --mainExe quibbet --icon "$work/icons/png/512x512.png" \
    --categories "Game;ArcadeGame;" --runtime linux-x64 --outputDir "$out" --yes --skip-updates \
    >"$work/vpk.log" 2>&1 || { echo "package: vpk pack failed:" >&2; tail -n 30 "$work/vpk.log" >&2; return 1; }
  local made
  made=$(find "$out" -maxdepth 1 -name '*.AppImage' | head -n 1)
  [ -n "$made" ] || { echo "package: vpk made no AppImage" >&2; return 1; }
  cp "$made" "$dist/quibbet-$version-x86_64.AppImage"
  chmod 755 "$dist/quibbet-$version-x86_64.AppImage"
}

win_zip() {
  local name="quibbet-$version-win-x64"
  mkdir -p "$work/stage"
  cp -a "$work/publish/win-x64" "$work/stage/$name"
  (cd "$work/stage" && zip -qr -X "$dist/$name.zip" "$name")
}

mac_app() { # RID: Quibbet.app, the game in Contents/MacOS and its content in Contents/Resources
  local rid=$1 name="quibbet-$version-$1"
  local app="$work/stage/$name/Quibbet.app"
  mkdir -p "$app/Contents/MacOS"
  cp -a "$work/publish/$rid/." "$app/Contents/MacOS/"
  mv "$app/Contents/MacOS/Resources" "$app/Contents/Resources"
  mv "$app/Contents/MacOS/LICENSE" "$app/Contents/MacOS/THIRD-PARTY-NOTICES.txt" "$work/stage/$name/"
  cp "$work/icons/quibbet.icns" "$app/Contents/Resources/quibbet.icns"
  chmod 755 "$app/Contents/MacOS/quibbet"
  cat >"$app/Contents/Info.plist" <<EOF
<?xml version="1.0" encoding="UTF-8"?>
<!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
<plist version="1.0">
<dict>
  <key>CFBundleDevelopmentRegion</key><string>en</string>
  <key>CFBundleDisplayName</key><string>Quibbet</string>
  <key>CFBundleExecutable</key><string>quibbet</string>
  <key>CFBundleIconFile</key><string>quibbet.icns</string>
  <key>CFBundleIdentifier</key><string>$app_id</string>
  <key>CFBundleInfoDictionaryVersion</key><string>6.0</string>
  <key>CFBundleName</key><string>Quibbet</string>
  <key>CFBundlePackageType</key><string>APPL</string>
  <key>CFBundleShortVersionString</key><string>${version%%-*}</string>
  <key>CFBundleVersion</key><string>${version%%-*}</string>
  <key>LSApplicationCategoryType</key><string>public.app-category.arcade-games</string>
  <key>LSMinimumSystemVersion</key><string>12.0</string>
  <key>NSHighResolutionCapable</key><true/>
</dict>
</plist>
EOF
  tarball "$name"
}

# Every job is waited for before a failure ends the script, so none is cut off mid-write.
pids=()
wait_all() {
  local pid failed=0
  for pid in "${pids[@]}"; do wait "$pid" || failed=1; done
  pids=()
  [ $failed -eq 0 ] || exit 1
}

for rid in "${rids[@]}"; do
  publish "$rid" &
  pids+=($!)
done
wait_all

for rid in "${rids[@]}"; do
  case $rid in
    linux-x64) linux_tarball linux-x64 & pids+=($!); appimage & pids+=($!) ;;
    linux-arm64) linux_tarball linux-arm64 & pids+=($!) ;;
    win-x64) win_zip & pids+=($!) ;;
    osx-*) mac_app "$rid" & pids+=($!) ;;
  esac
done
wait_all

(cd "$dist" && sha256sum -- quibbet-* >SHA256SUMS)
ls -l "$dist" >&2
