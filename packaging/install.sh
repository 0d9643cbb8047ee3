#!/bin/sh
# Installs Apex Rivals for one user (or into any prefix), and takes it away again.
#
#   install.sh [--prefix DIR]      install (default prefix: ~/.local)
#   install.sh --uninstall [--prefix DIR]
#
# The release comes from the folder this script sits in when that is an unpacked release,
# else from the repository's dist/ (publish.sh builds it when it is missing). Every file
# written and every folder made is listed in PREFIX/lib/apex-rivals/install-manifest;
# --uninstall removes those files, then those folders if they are empty, and nothing else:
# the saves in ~/.local/share/apex-rivals and the settings in ~/.config/apex-rivals stay.
# It removes only what lies inside the prefix: when a folder on the way to a listed file (or
# to the manifest) is a symbolic link, it removes nothing and says which link it is.
set -eu
umask 022

app_id=com.apexrivals.racing
manifest_rel=lib/apex-rivals/install-manifest
manifest_head='# apex-rivals install manifest 1'
manifest_tail='# end'

fail() { echo "install.sh: $*" >&2; exit 1; }

usage() {
  cat <<'EOF'
Usage: install.sh [--prefix DIR] [--uninstall]

Installs Apex Rivals into DIR (default ~/.local): the command DIR/bin/apex-rivals, the game
in DIR/lib/apex-rivals, its menu entry, icons and AppStream data in DIR/share.

  --prefix DIR   install into (or uninstall from) DIR instead of ~/.local
  --uninstall    remove what an earlier install put there; saves and settings stay
  --help         show this help and exit
EOF
}

prefix=
uninstall=false
while [ $# -gt 0 ]; do
  case "$1" in
    --prefix)
      if [ $# -lt 2 ] || [ -z "$2" ]; then fail "--prefix needs a folder (see --help)"; fi
      prefix=$2
      shift 2
      ;;
    --prefix=*)
      prefix=${1#--prefix=}
      [ -n "$prefix" ] || fail "--prefix needs a folder (see --help)"
      shift
      ;;
    --uninstall) uninstall=true; shift ;;
    --help | -h) usage; exit 0 ;;
    *) fail "unknown option '$1' (see --help)" ;;
  esac
done

if [ -z "$prefix" ]; then
  [ -n "${HOME:-}" ] || fail "HOME is not set; give the folder with --prefix DIR"
  prefix=$HOME/.local
fi
case "$prefix" in
  *'
'*) fail "the prefix may not hold a line break" ;;
esac
case "$prefix" in
  /*) ;;
  *) prefix=$(pwd)/$prefix ;;
esac
# Without trailing slashes (but "/" stays "/").
while [ "${prefix%/}" != "$prefix" ] && [ "$prefix" != / ]; do prefix=${prefix%/}; done
[ "$prefix" = / ] && prefix=

manifest=$prefix/$manifest_rel

# Is $1 (relative to the prefix) a file or folder this installer may own?
ours_file() {
  case "$1" in
    *..* | */ | /*) return 1 ;;
    bin/apex-rivals | "$manifest_rel" | "share/applications/$app_id.desktop" | \
      "share/metainfo/$app_id.metainfo.xml") return 0 ;;
    lib/apex-rivals/*/*) return 1 ;;
    lib/apex-rivals/?*) return 0 ;;
    share/icons/hicolor/*/*/*/*) return 1 ;;
    share/icons/hicolor/*/apps/"$app_id".png) return 0 ;;
  esac
  return 1
}
ours_dir() {
  case "$1" in
    *..* | */ | /*) return 1 ;;
    . | bin | lib | lib/apex-rivals | share | share/applications | share/metainfo | share/icons | \
      share/icons/hicolor) return 0 ;;
    share/icons/hicolor/*/*/*) return 1 ;;
    share/icons/hicolor/?*/apps) return 0 ;;
    share/icons/hicolor/*/*) return 1 ;;
    share/icons/hicolor/?*) return 0 ;;
  esac
  return 1
}

# Checks the manifest at $manifest: its first and last lines, and that every line names a
# file ("f PATH") or folder ("d PATH") this installer may own. Prints nothing; fails with
# the reason in $bad.
manifest_ok() {
  bad=
  [ -f "$manifest" ] || { bad="there is no install manifest at $manifest"; return 1; }
  if [ "$(head -n 1 "$manifest")" != "$manifest_head" ] ||
    [ "$(tail -n 1 "$manifest")" != "$manifest_tail" ]; then
    bad="the install manifest $manifest is damaged (its first or last line is wrong)"
    return 1
  fi
  while IFS= read -r line; do
    case "$line" in
      "$manifest_head" | "$manifest_tail") ;;
      'f '*) ours_file "${line#f }" || { bad="the install manifest $manifest names a file that is not the game's: ${line#f }"; return 1; } ;;
      'd '*) ours_dir "${line#d }" || { bad="the install manifest $manifest names a folder that is not the game's: ${line#d }"; return 1; } ;;
      *) bad="the install manifest $manifest is damaged (a line reads \"$line\")"; return 1 ;;
    esac
  done <"$manifest"
  return 0
}

# The path of $1 (relative to the prefix).
at() { if [ "$1" = . ]; then printf '%s\n' "${prefix:-/}"; else printf '%s/%s\n' "$prefix" "$1"; fi; }

# Prints the first folder on the way from the prefix to $1 (relative to it, $1 itself left out)
# that is a symbolic link; fails when there is none. The prefix itself may be a link: it is
# where the player asked for the game to be.
link_on_the_way() {
  rest=$1
  sofar=
  while :; do
    case "$rest" in
      */*) part=${rest%%/*}; rest=${rest#*/} ;;
      *) return 1 ;;
    esac
    sofar=${sofar:+$sofar/}$part
    if [ -L "$(at "$sofar")" ]; then at "$sofar"; return 0; fi
  done
}

# Fails with the reason in $bad when a file the manifest lists lies behind a link.
nothing_behind_links() {
  bad=
  while IFS= read -r line; do
    case "$line" in 'f '*) ;; *) continue ;; esac
    if link=$(link_on_the_way "${line#f }"); then
      bad="$link is a symbolic link, not a folder the install made; nothing was removed"
      return 1
    fi
  done <"$manifest"
  return 0
}

# Removes the manifest's files, then its folders (deepest first) where they are empty.
remove_listed() {
  sed -n 's/^f //p' "$manifest" | while IFS= read -r rel; do
    [ "$rel" = "$manifest_rel" ] && continue
    path=$(at "$rel")
    if [ -f "$path" ] || [ -L "$path" ]; then rm -f "$path"; fi
  done
  rm -f "$manifest"
  sed -n 's/^d //p' "$manifest_copy" | awk '{ print gsub("/", "/") "\t" $0 }' | sort -rn | cut -f2- |
    while IFS= read -r rel; do
      path=$(at "$rel")
      if [ -d "$path" ] && [ ! -L "$path" ]; then rmdir "$path" 2>/dev/null || true; fi
    done
}

if $uninstall; then
  # The manifest is read only where the install put it, never through a link.
  if link=$(link_on_the_way "$manifest_rel"); then
    fail "$link is a symbolic link, not a folder the install made; nothing was removed"
  fi
  [ ! -L "$manifest" ] || fail "the install manifest $manifest is a symbolic link; nothing was removed"
  manifest_ok || fail "$bad; nothing was removed"
  nothing_behind_links || fail "$bad"
  manifest_copy=$(mktemp)
  trap 'rm -f "$manifest_copy"' EXIT
  cp "$manifest" "$manifest_copy"
  remove_listed
  echo "Apex Rivals is uninstalled from ${prefix:-/} (saves and settings are kept)."
  exit 0
fi

# The prefix: the nearest folder that exists must be writable.
probe=${prefix:-/}
parent=$(dirname "$probe")
if [ ! -e "$probe" ]; then
  [ -e "$parent" ] || fail "the folder $parent does not exist; make it first or pick another prefix"
  probe=$parent
fi
[ -d "$probe" ] || fail "$probe is not a folder; cannot install into ${prefix:-/}"
[ -w "$probe" ] || fail "cannot write to $probe; pick a prefix you can write to with --prefix DIR"

# Where the release is: this folder when it is one, else the repository's dist/.
here=$(dirname "$(readlink -f "$0")")
if [ -x "$here/bin/apex-rivals" ] && [ -x "$here/lib/apex-rivals/ApexRivals" ]; then
  release=$here
elif [ -f "$here/publish.sh" ] && [ -f "$here/../src/Game/Game.csproj" ]; then
  repo=$(dirname "$here")
  command -v dotnet >/dev/null 2>&1 || fail "no release beside this script, and dotnet is missing to build one"
  version=$(dotnet msbuild "$repo/src/Game/Game.csproj" -getProperty:Version -nologo) ||
    fail "could not read the game's version"
  release=$repo/dist/apex-rivals-$version-linux-x64
  if [ ! -x "$release/lib/apex-rivals/ApexRivals" ]; then
    echo "No release at $release yet: publishing it first."
    bash "$here/publish.sh" || fail "publish.sh failed"
  fi
else
  fail "no release found: run this script from an unpacked release or from the repository's packaging/ folder"
fi
if [ ! -x "$release/bin/apex-rivals" ] || [ ! -x "$release/lib/apex-rivals/ApexRivals" ] ||
  [ ! -f "$release/share/applications/$app_id.desktop" ]; then
  fail "the release at $release is incomplete (no launcher, game or desktop entry)"
fi

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# The release's files, relative to it.
(cd "$release" && find bin lib share -type f | LC_ALL=C sort) >"$work/files"
while IFS= read -r rel; do
  if ! ours_file "$rel" || [ "$rel" = "$manifest_rel" ]; then
    fail "the release holds a file this installer does not put anywhere: $rel"
  fi
done <"$work/files"

# What an earlier install recorded: kept folders it made, replaced files it wrote.
: >"$work/old-files"
: >"$work/old-dirs"
if [ -e "$manifest" ]; then
  manifest_ok || fail "$bad; remove it to install afresh (the folders it lists then stay after an uninstall)"
  sed -n 's/^f //p' "$manifest" >"$work/old-files"
  sed -n 's/^d //p' "$manifest" >"$work/old-dirs"
fi

# Never overwrite a file that some other program put there.
while IFS= read -r rel; do
  path=$(at "$rel")
  if [ -e "$path" ] || [ -L "$path" ]; then
    grep -qxF -- "$rel" "$work/old-files" ||
      fail "$path already exists and was not installed by this script; nothing was changed"
  fi
done <"$work/files"

# The folders to make, parents first; the ones made now join those made before.
{
  printf '.\n'
  sed 's|/[^/]*$||' "$work/files" | while IFS= read -r dir; do
    while [ -n "$dir" ] && [ "$dir" != . ]; do
      printf '%s\n' "$dir"
      case "$dir" in */*) dir=${dir%/*} ;; *) dir= ;; esac
    done
  done
} | LC_ALL=C sort -u | awk '{ print gsub("/", "/") "\t" $0 }' | sort -n -s | cut -f2- >"$work/dirs"
cp "$work/old-dirs" "$work/new-dirs"
: >"$work/made"
while IFS= read -r rel; do
  path=$(at "$rel")
  if [ ! -d "$path" ]; then
    if ! mkdir "$path" 2>/dev/null; then
      # Take back the folders made so far, deepest first, before giving up.
      sed '1!G;h;$!d' "$work/made" | while IFS= read -r made; do rmdir "$made" 2>/dev/null || true; done
      fail "cannot make the folder $path"
    fi
    printf '%s\n' "$path" >>"$work/made"
    printf '%s\n' "$rel" >>"$work/new-dirs"
  fi
done <"$work/dirs"

# The manifest first, so that even a half-done install can be taken away again.
write_manifest() {
  {
    printf '%s\n' "$manifest_head"
    sed 's/^/f /' "$1"
    printf 'f %s\n' "$manifest_rel"
    LC_ALL=C sort -u "$work/new-dirs" | sed 's/^/d /'
    printf '%s\n' "$manifest_tail"
  } >"$manifest.new" || fail "cannot write $manifest.new"
  mv -f "$manifest.new" "$manifest" || fail "cannot write $manifest"
}
LC_ALL=C sort -u "$work/files" "$work/old-files" | grep -vxF -- "$manifest_rel" >"$work/all-files" || true
write_manifest "$work/all-files"

# The desktop entry gets the installed launcher's absolute path. TryExec is a plain string
# (only "\" is escaped); Exec is quoted when the path holds a reserved character, with
# '"', '`', '$' and '\' escaped inside the quotes, then "\" escaped again as for any string
# and "%" doubled.
launcher=$prefix/bin/apex-rivals
try_exec=$(printf '%s\n' "$launcher" | sed 's/\\/\\\\/g')
case "$launcher" in
  *[[:space:]\"\'\\\>\<~\|\&\;\$\*\?\#\(\)\`]*)
    exec_arg=\"$(printf '%s\n' "$launcher" | sed 's/[\\"`$]/\\&/g')\" ;;
  *) exec_arg=$launcher ;;
esac
exec_arg=$(printf '%s\n' "$exec_arg" | sed -e 's/\\/\\\\/g' -e 's/%/%%/g')
EXEC_LINE="Exec=$exec_arg" TRY_LINE="TryExec=$try_exec" awk '
  /^Exec=/ { print ENVIRON["EXEC_LINE"]; next }
  /^TryExec=/ { print ENVIRON["TRY_LINE"]; next }
  { print }
' "$release/share/applications/$app_id.desktop" >"$work/$app_id.desktop"

# Each file goes in beside its place and is renamed over it, so nothing is ever half written.
while IFS= read -r rel; do
  path=$(at "$rel")
  case "$rel" in
    "share/applications/$app_id.desktop") src=$work/$app_id.desktop ;;
    *) src=$release/$rel ;;
  esac
  if [ -x "$release/$rel" ]; then mode=755; else mode=644; fi
  tmp=$(dirname "$path")/.apex-rivals-install.$$
  if ! { cp "$src" "$tmp" && chmod "$mode" "$tmp" && mv -f "$tmp" "$path"; }; then
    rm -f "$tmp"
    fail "cannot write $path"
  fi
done <"$work/files"

# Files an earlier install wrote that this release no longer has.
while IFS= read -r rel; do
  [ "$rel" = "$manifest_rel" ] && continue
  grep -qxF -- "$rel" "$work/files" && continue
  path=$(at "$rel")
  if [ -f "$path" ] || [ -L "$path" ]; then rm -f "$path"; fi
done <"$work/old-files"
write_manifest "$work/files"

echo "Apex Rivals is installed in ${prefix:-/}: start it from the menu or with $launcher"
case ":${PATH:-}:" in
  *":$prefix/bin:"*) ;;
  *) echo "($prefix/bin is not on your PATH, so type the whole path, or add it to PATH.)" ;;
esac
