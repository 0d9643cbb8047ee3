#!/usr/bin/env bash
# Checks the Linux release end to end, as CI runs it after the tests: publishes it, validates
# its desktop entry and AppStream data, installs it into a prefix that already holds other
# programs' files and a save, starts the installed game from elsewhere (also through a
# symlink, and on a virtual display), uninstalls it and checks that the prefix is exactly as
# it was. Then the unpacked tarball installs and uninstalls itself. Exits non-zero with one
# line saying what went wrong.
set -euo pipefail

here=$(dirname "$(readlink -f "$0")")
repo=$(dirname "$here")
app_id=com.apexrivals.racing

fail() { echo "check.sh: FAILED: $*" >&2; exit 1; }
trap 'echo "check.sh: FAILED: a command at line $LINENO failed" >&2' ERR
step() { echo "check.sh: $*"; }

# Tools: the validators and the virtual display.
need=()
command -v desktop-file-validate >/dev/null 2>&1 || need+=(desktop-file-utils)
command -v appstreamcli >/dev/null 2>&1 || need+=(appstream)
command -v Xvfb >/dev/null 2>&1 || need+=(xvfb)
if [ ${#need[@]} -gt 0 ]; then
  command -v apt-get >/dev/null 2>&1 || fail "${need[*]} missing and no apt-get to install them"
  step "installing ${need[*]}"
  apt-get update -qq
  DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${need[@]}" >/dev/null
fi

version=$(dotnet msbuild "$repo/src/Game/Game.csproj" -getProperty:Version -nologo)
[ -n "$version" ] || fail "the project has no version"
name=apex-rivals-$version-linux-x64
release=$repo/dist/$name
tarball=$repo/dist/$name.tar.gz

tmp=$(mktemp -d)
xvfb_pid=
cleanup() {
  if [ -n "$xvfb_pid" ]; then kill "$xvfb_pid" 2>/dev/null || true; wait "$xvfb_pid" 2>/dev/null || true; fi
  rm -rf "$tmp"
}
trap cleanup EXIT

step "publishing $name"
bash "$here/publish.sh" >"$tmp/publish.log" 2>&1 || { cat "$tmp/publish.log" >&2; fail "publish.sh failed"; }

# The release holds exactly these files.
expected_files="bin/apex-rivals
install.sh
lib/apex-rivals/ApexRivals
lib/apex-rivals/libraylib.so
share/applications/$app_id.desktop
share/icons/hicolor/128x128/apps/$app_id.png
share/icons/hicolor/256x256/apps/$app_id.png
share/icons/hicolor/512x512/apps/$app_id.png
share/icons/hicolor/64x64/apps/$app_id.png
share/metainfo/$app_id.metainfo.xml"
files=$(cd "$release" && find . -type f -o -type l | sed 's|^\./||' | LC_ALL=C sort)
[ "$files" = "$expected_files" ] || fail "the release's files are not the expected ones: $(tr '\n' ' ' <<<"$files")"
for size in 64 128 256 512; do
  icon=$release/share/icons/hicolor/${size}x${size}/apps/$app_id.png
  # A PNG's width and height are the two big-endian words at bytes 16-23.
  dims=$(od -An -tu1 -j16 -N8 "$icon" | awk '{ printf "%d %d", $3 * 256 + $4, $7 * 256 + $8 }')
  [ "$dims" = "$size $size" ] || fail "the ${size}x${size} icon is $dims"
done
top=$(tar -tzf "$tarball" | cut -d/ -f1 | sort -u)
[ "$top" = "$name" ] || fail "the tarball's top folder is '$top', not $name"
grep -q "<release version=\"$version\" date=\"[0-9]\{4\}-[0-9][0-9]-[0-9][0-9]\"" \
  "$release/share/metainfo/$app_id.metainfo.xml" || fail "the metainfo has no release $version with a date"

step "validating the desktop entry and the AppStream data"
desktop-file-validate "$release/share/applications/$app_id.desktop" ||
  fail "desktop-file-validate found faults in the release's desktop entry"
appstreamcli validate --no-net "$release/share/metainfo/$app_id.metainfo.xml" ||
  fail "appstreamcli found faults in the release's metainfo"

# A prefix with a space in its name that already holds other programs' files and a save.
prefix="$tmp/home prefix"
mkdir -p "$prefix/bin" "$prefix/share/applications" "$prefix/share/icons/hicolor/64x64/apps" \
  "$prefix/share/apex-rivals/screenshots" "$prefix/lib/other"
printf '#!/bin/sh\necho other\n' >"$prefix/bin/other-tool"
chmod 755 "$prefix/bin/other-tool"
printf '[Desktop Entry]\nType=Application\nName=Other\nExec=other-tool\n' \
  >"$prefix/share/applications/org.example.Other.desktop"
printf 'not really a png' >"$prefix/share/icons/hicolor/64x64/apps/org.example.Other.png"
printf 'a fake save: cash 123456\n' >"$prefix/share/apex-rivals/prefs.dat"
printf 'an old log\n' >"$prefix/share/apex-rivals/apex-rivals.log"
printf 'lib\n' >"$prefix/lib/other/data"
snapshot() {
  (cd "$1" && find . -printf '%y %m %p\n' | LC_ALL=C sort && find . -type f -exec sha256sum {} + | LC_ALL=C sort -k2)
}
snapshot "$prefix" >"$tmp/before"

step "installing into a prefix that holds other files"
bash "$here/install.sh" --prefix "$prefix" >"$tmp/install.log" 2>&1 ||
  { cat "$tmp/install.log" >&2; fail "install.sh failed"; }
for rel in bin/apex-rivals lib/apex-rivals/ApexRivals lib/apex-rivals/libraylib.so \
  "share/applications/$app_id.desktop" "share/metainfo/$app_id.metainfo.xml" \
  "share/icons/hicolor/64x64/apps/$app_id.png" "share/icons/hicolor/512x512/apps/$app_id.png"; do
  [ -f "$prefix/$rel" ] || fail "the install has no $rel"
done
[ ! -e "$prefix/lib/apex-rivals/ApexRivals.dbg" ] || fail "the install holds the debug symbols"
cmp -s "$prefix/share/apex-rivals/prefs.dat" <(printf 'a fake save: cash 123456\n') ||
  fail "the install changed the save in share/apex-rivals"
desktop=$prefix/share/applications/$app_id.desktop
desktop-file-validate "$desktop" || fail "desktop-file-validate found faults in the installed desktop entry"
# The prefix holds a space, so Exec quotes the launcher's path; TryExec is a plain string.
grep -qxF "Exec=\"$prefix/bin/apex-rivals\"" "$desktop" ||
  fail "the installed Exec line is $(grep '^Exec=' "$desktop")"
grep -qxF "TryExec=$prefix/bin/apex-rivals" "$desktop" ||
  fail "the installed TryExec line is $(grep '^TryExec=' "$desktop")"
cp "$prefix/lib/apex-rivals/install-manifest" "$tmp/manifest-first"

step "starting the installed game"
out=$(cd / && "$prefix/bin/apex-rivals" --version) || fail "apex-rivals --version failed"
[[ $out == *"$version"* ]] || fail "apex-rivals --version printed '$out', not the version $version"

# A virtual display of our own: Xvfb picks a free display number itself and writes it out,
# so nothing else that starts displays meanwhile can take the same one.
Xvfb -displayfd 3 -screen 0 1280x720x24 -nolisten tcp 3>"$tmp/display" >"$tmp/xvfb.log" 2>&1 &
xvfb_pid=$!
for _ in $(seq 300); do
  [ -s "$tmp/display" ] && break
  kill -0 "$xvfb_pid" 2>/dev/null || { cat "$tmp/xvfb.log" >&2; fail "Xvfb did not start"; }
  sleep 0.1
done
[ -s "$tmp/display" ] || fail "Xvfb gave no display number"
display=:$(head -n 1 "$tmp/display")

# Runs the game for three seconds on a virtual display from an empty working folder, with
# data and settings in fresh folders, through the launcher path given; checks that it ended
# well, wrote its log and save where XDG_DATA_HOME says, and left the working folder empty.
run_game() {
  local launcher=$1 label=$2 run=$tmp/run-$2
  mkdir -p "$run/cwd" "$run/data" "$run/config"
  if ! (cd "$run/cwd" && XDG_DATA_HOME="$run/data" XDG_CONFIG_HOME="$run/config" \
    DISPLAY=$display timeout 120 "$launcher" --quit-after 3 --mute \
    >"$run/out.log" 2>&1); then
    cat "$run/out.log" >&2
    fail "the game started $label did not end well"
  fi
  [ -s "$run/data/apex-rivals/apex-rivals.log" ] || fail "the game started $label wrote no log in XDG_DATA_HOME/apex-rivals"
  [ -s "$run/data/apex-rivals/prefs.dat" ] || fail "the game started $label wrote no save in XDG_DATA_HOME/apex-rivals"
  [ -z "$(ls -A "$run/cwd")" ] || fail "the game started $label left files in its working folder: $(ls -A "$run/cwd")"
}
run_game "$prefix/bin/apex-rivals" "from the launcher"
mkdir -p "$tmp/links"
ln -s "$prefix/bin/apex-rivals" "$tmp/links/apex-rivals"
out=$(cd / && "$tmp/links/apex-rivals" --version) || fail "apex-rivals --version through a symlink failed"
[[ $out == *"$version"* ]] || fail "apex-rivals --version through a symlink printed '$out'"
run_game "$tmp/links/apex-rivals" "through a symlink"

# Runs install.sh with the arguments given; it must fail with one line holding $1.
fails_with() {
  local want=$1 err
  shift
  if err=$(bash "$here/install.sh" "$@" 2>&1 >/dev/null); then fail "install.sh $* did not fail"; fi
  [ "$(wc -l <<<"$err")" -eq 1 ] || fail "install.sh $* said more than one line: $err"
  [[ $err == *"$want"* ]] || fail "install.sh $* said '$err', not '$want'"
}
step "installing again over the install"
bash "$here/install.sh" --prefix "$prefix" >"$tmp/install2.log" 2>&1 ||
  { cat "$tmp/install2.log" >&2; fail "installing a second time failed"; }
cmp -s "$tmp/manifest-first" "$prefix/lib/apex-rivals/install-manifest" ||
  fail "installing a second time changed the manifest"
# A file an earlier release installed and this one no longer has goes at the update.
printf 'old\n' >"$prefix/lib/apex-rivals/old-part.so"
sed -i '2i f lib/apex-rivals/old-part.so' "$prefix/lib/apex-rivals/install-manifest"
bash "$here/install.sh" --prefix "$prefix" >"$tmp/install2.log" 2>&1 ||
  { cat "$tmp/install2.log" >&2; fail "updating over an older install failed"; }
[ ! -e "$prefix/lib/apex-rivals/old-part.so" ] || fail "the update left a file the older install wrote"
cmp -s "$tmp/manifest-first" "$prefix/lib/apex-rivals/install-manifest" ||
  fail "updating over an older install left the manifest wrong"
# A file of the game's that some other program put there is not taken over.
mkdir -p "$tmp/taken/share/metainfo"
printf 'theirs\n' >"$tmp/taken/share/metainfo/$app_id.metainfo.xml"
fails_with "already exists and was not installed by this script" --prefix "$tmp/taken"
[ "$(cat "$tmp/taken/share/metainfo/$app_id.metainfo.xml")" = theirs ] || fail "another program's file was overwritten"
[ ! -e "$tmp/taken/bin" ] || fail "a refused install made folders all the same"

step "bad input"
fails_with "unknown option '--frobnicate'" --frobnicate
fails_with "--prefix needs a folder" --prefix
fails_with "--prefix needs a folder" --prefix ""
printf 'x' >"$tmp/a file"
fails_with "is not a folder" --prefix "$tmp/a file/prefix"
fails_with "no install manifest" --uninstall --prefix "$tmp/empty"
# A folder that cannot be made (a file is in its place): the folders made before it go again.
mkdir -p "$tmp/blocked/share"
printf 'x' >"$tmp/blocked/share/icons"
fails_with "cannot make the folder $tmp/blocked/share/icons" --prefix "$tmp/blocked"
[ "$(cd "$tmp/blocked" && find . | LC_ALL=C sort | tr '\n' ' ')" = ". ./share ./share/icons " ] ||
  fail "a failed install left folders behind: $(cd "$tmp/blocked" && find . | tr '\n' ' ')"
mkdir -p "$tmp/lonely"
cp "$here/install.sh" "$tmp/lonely/install.sh"
if err=$(sh "$tmp/lonely/install.sh" --prefix "$tmp/lonely/prefix" 2>&1 >/dev/null); then
  fail "install.sh with no release beside it did not fail"
fi
[[ $err == *"no release found"* ]] || fail "install.sh with no release beside it said '$err'"
if [ "$(id -u)" -eq 0 ] && command -v setpriv >/dev/null 2>&1; then
  mkdir -p "$tmp/locked"
  chmod 755 "$tmp" "$tmp/locked"
  if err=$(setpriv --reuid=65534 --regid=65534 --clear-groups \
    sh "$release/install.sh" --prefix "$tmp/locked/prefix" 2>&1 >/dev/null); then
    fail "installing into an unwritable prefix did not fail"
  fi
  [[ $err == *"cannot write to $tmp/locked"* ]] || fail "an unwritable prefix said '$err'"
  [ ! -e "$tmp/locked/prefix" ] || fail "an unwritable prefix was made all the same"
fi
# A damaged manifest: uninstall says so and removes nothing.
snapshot "$prefix" >"$tmp/installed"
cp "$prefix/lib/apex-rivals/install-manifest" "$tmp/manifest-good"
sed -i '2s|.*|f ../../etc/passwd|' "$prefix/lib/apex-rivals/install-manifest"
fails_with "names a file that is not the game's" --uninstall --prefix "$prefix"
head -n 3 "$tmp/manifest-good" >"$prefix/lib/apex-rivals/install-manifest"
fails_with "is damaged" --uninstall --prefix "$prefix"
cp "$tmp/manifest-good" "$prefix/lib/apex-rivals/install-manifest"
sed -i '2i d share/apex-rivals' "$prefix/lib/apex-rivals/install-manifest"
fails_with "names a folder that is not the game's" --uninstall --prefix "$prefix"
cp "$tmp/manifest-good" "$prefix/lib/apex-rivals/install-manifest"
snapshot "$prefix" | cmp -s - "$tmp/installed" || fail "a damaged manifest's uninstall changed the prefix"

step "uninstalling through a link"
# A folder of the install replaced by a link to another folder: the uninstall removes nothing,
# in that folder or in the prefix, and says which link it is; with the folder back it goes.
linked="$tmp/linked prefix"
sh "$release/install.sh" --prefix "$linked" >"$tmp/install-linked.log" 2>&1 ||
  { cat "$tmp/install-linked.log" >&2; fail "installing into $linked failed"; }
for moved in lib/apex-rivals share/icons; do
  mkdir -p "$tmp/elsewhere"
  mv "$linked/$moved" "$tmp/elsewhere/moved"
  ln -s "$tmp/elsewhere/moved" "$linked/$moved"
  printf 'theirs\n' >"$tmp/elsewhere/moved/their-file"
  snapshot "$tmp/elsewhere" >"$tmp/elsewhere-before"
  snapshot "$linked" >"$tmp/linked-before"
  fails_with "$linked/$moved is a symbolic link, not a folder the install made; nothing was removed" --uninstall --prefix "$linked"
  snapshot "$tmp/elsewhere" | cmp -s - "$tmp/elsewhere-before" || fail "the uninstall removed files through the link $linked/$moved"
  snapshot "$linked" | cmp -s - "$tmp/linked-before" || fail "the uninstall through the link $linked/$moved changed the prefix"
  rm "$linked/$moved" "$tmp/elsewhere/moved/their-file"
  mv "$tmp/elsewhere/moved" "$linked/$moved"
  rmdir "$tmp/elsewhere"
done
# A link the install did not make as a listed file is removed as a link; what it points at stays.
printf 'theirs\n' >"$tmp/their-launcher"
rm "$linked/bin/apex-rivals"
ln -s "$tmp/their-launcher" "$linked/bin/apex-rivals"
sh "$release/install.sh" --uninstall --prefix "$linked" >"$tmp/uninstall-linked.log" 2>&1 ||
  { cat "$tmp/uninstall-linked.log" >&2; fail "uninstalling with the folders back failed"; }
[ ! -e "$linked" ] || fail "the uninstall with the folders back left $(cd "$linked" && find . | tr '\n' ' ')"
[ "$(cat "$tmp/their-launcher")" = theirs ] || fail "the uninstall changed the file a link pointed at"

step "uninstalling"
installed_size=$(du -sh "$prefix/lib/apex-rivals" | cut -f1)
installed_total=$(sed -n 's/^f //p' "$prefix/lib/apex-rivals/install-manifest" |
  (cd "$prefix" && tr '\n' '\0' | du -ch --files0-from=- | tail -n 1 | cut -f1))
bash "$here/install.sh" --uninstall --prefix "$prefix" >"$tmp/uninstall.log" 2>&1 ||
  { cat "$tmp/uninstall.log" >&2; fail "install.sh --uninstall failed"; }
snapshot "$prefix" >"$tmp/after"
if ! cmp -s "$tmp/before" "$tmp/after"; then
  diff "$tmp/before" "$tmp/after" >&2 || true
  fail "the prefix after the uninstall is not as it was before the install"
fi

step "installing into the default prefix, ~/.local, beside a save"
home="$tmp/a home"
mkdir -p "$home/.local/share/apex-rivals" "$home/.config/apex-rivals"
printf 'a fake save\n' >"$home/.local/share/apex-rivals/prefs.dat"
printf '{ "version": 1 }\n' >"$home/.config/apex-rivals/settings.json"
snapshot "$home" >"$tmp/home-before"
# The release's own install.sh, as a player runs it: no dotnet runs in this home.
HOME=$home sh "$release/install.sh" >"$tmp/install-home.log" 2>&1 ||
  { cat "$tmp/install-home.log" >&2; fail "installing into ~/.local failed"; }
[ -x "$home/.local/bin/apex-rivals" ] || fail "the default install put no launcher in ~/.local/bin"
grep -qxF "Exec=\"$home/.local/bin/apex-rivals\"" "$home/.local/share/applications/$app_id.desktop" ||
  fail "the default install's Exec line is $(grep '^Exec=' "$home/.local/share/applications/$app_id.desktop")"
HOME=$home sh "$release/install.sh" --uninstall >"$tmp/uninstall-home.log" 2>&1 ||
  { cat "$tmp/uninstall-home.log" >&2; fail "uninstalling from ~/.local failed"; }
snapshot "$home" | cmp -s - "$tmp/home-before" ||
  fail "the home folder after the uninstall is not as it was (the save and settings must stay)"

step "installing into a prefix with characters the desktop entry must escape"
odd="$tmp/odd \$dir \"100%\""
mkdir -p "$odd"
sh "$release/install.sh" --prefix "$odd" >"$tmp/install-odd.log" 2>&1 ||
  { cat "$tmp/install-odd.log" >&2; fail "installing into a prefix with \$, \" and % failed"; }
desktop-file-validate "$odd/share/applications/$app_id.desktop" ||
  fail "desktop-file-validate found faults in the desktop entry of a prefix with \$, \" and %"
# Quoted, with \$ and \" escaped inside the quotes, each of those backslashes escaped again,
# and % doubled.
grep -qxF "Exec=\"$tmp/odd \\\\\$dir \\\\\"100%%\\\\\"/bin/apex-rivals\"" "$odd/share/applications/$app_id.desktop" ||
  fail "the Exec line for a prefix with \$, \" and % is $(grep '^Exec=' "$odd/share/applications/$app_id.desktop")"
grep -qxF "TryExec=$odd/bin/apex-rivals" "$odd/share/applications/$app_id.desktop" ||
  fail "the TryExec line for a prefix with \$, \" and % is $(grep '^TryExec=' "$odd/share/applications/$app_id.desktop")"
out=$(cd / && "$odd/bin/apex-rivals" --version) || fail "the game in a prefix with \$, \" and % does not start"
[[ $out == *"$version"* ]] || fail "the game in a prefix with \$, \" and % printed '$out'"
sh "$release/install.sh" --uninstall --prefix "$odd" >"$tmp/uninstall-odd.log" 2>&1 ||
  { cat "$tmp/uninstall-odd.log" >&2; fail "uninstalling from a prefix with \$, \" and % failed"; }
[ -z "$(ls -A "$odd")" ] || fail "the uninstall left files in a prefix with \$, \" and %"

step "installing from the unpacked tarball"
mkdir -p "$tmp/unpacked here"
tar -xzf "$tarball" -C "$tmp/unpacked here"
second="$tmp/second prefix"
(cd / && sh "$tmp/unpacked here/$name/install.sh" --prefix "$second") >"$tmp/install3.log" 2>&1 ||
  { cat "$tmp/install3.log" >&2; fail "the tarball's install.sh failed"; }
out=$(cd / && "$second/bin/apex-rivals" --version) || fail "the tarball's install does not start"
[[ $out == *"$version"* ]] || fail "the tarball's install printed '$out'"
(cd / && sh "$tmp/unpacked here/$name/install.sh" --uninstall --prefix "$second") >"$tmp/uninstall3.log" 2>&1 ||
  { cat "$tmp/uninstall3.log" >&2; fail "the tarball's install.sh --uninstall failed"; }
[ ! -e "$second" ] || fail "the tarball's uninstall left $(cd "$second" && find . | tr '\n' ' ')"

echo "check.sh: tarball $(du -h "$tarball" | cut -f1) ($(stat -c %s "$tarball") bytes), installed $installed_total (lib/apex-rivals $installed_size)"
echo "check.sh: the release $name installs, starts and uninstalls cleanly"
