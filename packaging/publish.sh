#!/usr/bin/env bash
# Builds the release of Apex Rivals for Linux: the game compiled to native code (NativeAOT,
# self-contained), laid out like an install prefix in dist/apex-rivals-VERSION-linux-x64/,
# with its launcher, desktop entry, icons and AppStream metadata, and packed as
# dist/apex-rivals-VERSION-linux-x64.tar.gz.
set -euo pipefail
umask 022

here=$(dirname "$(readlink -f "$0")")
repo=$(dirname "$here")
project="$repo/src/Game/Game.csproj"
app_id=com.apexrivals.racing

fail() { echo "publish.sh: $*" >&2; exit 1; }

command -v dotnet >/dev/null 2>&1 || fail "dotnet is missing (the .NET 10 SDK builds the release)"
[ -f "$project" ] || fail "no game project at $project"

version=$(dotnet msbuild "$project" -getProperty:Version -nologo)
case "$version" in
  "" | *[!0-9A-Za-z.+-]*) fail "the project's version \"$version\" is no version" ;;
esac

# The release date: SOURCE_DATE_EPOCH when set (reproducible builds), else the day of the
# commit built, else today.
if [ -n "${SOURCE_DATE_EPOCH:-}" ]; then
  date=$(date -u -d "@$SOURCE_DATE_EPOCH" +%Y-%m-%d)
elif date=$(git -C "$repo" log -1 --format=%cd --date=format:%Y-%m-%d 2>/dev/null) && [ -n "$date" ]; then
  :
else
  date=$(date -u +%Y-%m-%d)
fi

name="apex-rivals-$version-linux-x64"
dist="$repo/dist"
release="$dist/$name"
tarball="$dist/$name.tar.gz"

stage=$(mktemp -d)
trap 'rm -rf "$stage"' EXIT

echo "Publishing Apex Rivals $version (native, linux-x64)"
dotnet publish "$project" -c Release -r linux-x64 -p:PublishAot=true -o "$stage/out" -nologo \
  >"$stage/publish.log" 2>&1 || { cat "$stage/publish.log" >&2; fail "dotnet publish failed"; }
for f in ApexRivals libraylib.so; do
  [ -f "$stage/out/$f" ] || fail "the publish made no $f"
done

rm -rf "$release" "$tarball"
mkdir -p "$release/bin" "$release/lib/apex-rivals" "$release/share/applications" \
  "$release/share/metainfo" "$release/share/icons"

install -m 755 "$here/apex-rivals" "$release/bin/apex-rivals"
install -m 755 "$stage/out/ApexRivals" "$release/lib/apex-rivals/ApexRivals"
install -m 755 "$stage/out/libraylib.so" "$release/lib/apex-rivals/libraylib.so"
install -m 644 "$here/$app_id.desktop" "$release/share/applications/$app_id.desktop"
sed -e "s/@VERSION@/$version/g" -e "s/@DATE@/$date/g" "$here/$app_id.metainfo.xml.in" \
  >"$release/share/metainfo/$app_id.metainfo.xml"
chmod 644 "$release/share/metainfo/$app_id.metainfo.xml"
install -m 755 "$here/install.sh" "$release/install.sh"

# The icons, drawn by the game itself.
"$release/lib/apex-rivals/ApexRivals" --write-icons "$release/share/icons" >/dev/null ||
  fail "the game could not write its icons"
for size in 64x64 128x128 256x256 512x512; do
  [ -s "$release/share/icons/hicolor/$size/apps/$app_id.png" ] || fail "no $size icon was written"
done
find "$release/share/icons" -type d -exec chmod 755 {} +
find "$release/share/icons" -type f -exec chmod 644 {} +

# One top folder in the tarball, named as the release; owners and times made plain so the
# same build packs the same.
mtime=$(date -u -d "$date" +%s)
tar -C "$dist" --sort=name --owner=0 --group=0 --numeric-owner --mtime="@$mtime" -cf - "$name" |
  gzip -n -9 >"$tarball"

echo "Release folder: $release ($(du -sh "$release" | cut -f1))"
echo "Tarball:        $tarball ($(du -h "$tarball" | cut -f1), $(stat -c %s "$tarball") bytes)"
