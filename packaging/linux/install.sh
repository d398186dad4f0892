#!/bin/sh
# Installs Rolling Ball from this unpacked folder for the current user, with no root and no system change:
#   the game          ~/.local/lib/rollingball/
#   the command       ~/.local/bin/rollingball (a link to the game)
#   the menu entry    ~/.local/share/applications/, its AppStream data in ~/.local/share/metainfo/
#   the icons         ~/.local/share/icons/hicolor/SIZE/apps/
# (~/.local/share is $XDG_DATA_HOME where that is set.) Everything it writes is listed in
# ~/.local/lib/rollingball/install-manifest.txt, which uninstall.sh follows. Installing again replaces the
# earlier install. The player's progress, in ~/.config/RollingBall, is never touched.
set -eu

app_id=org.rollingball.RollingBall
here=$(cd "$(dirname "$0")" && pwd -P)
if [ -z "${HOME:-}" ] || [ ! -d "$HOME" ]; then
  echo "install.sh: HOME is not set to a folder; nothing was installed" >&2
  exit 1
fi
lib=$HOME/.local/lib/rollingball
bin=$HOME/.local/bin
share=${XDG_DATA_HOME:-$HOME/.local/share}
link=$bin/rollingball

if [ ! -x "$here/RollingBall" ] || [ ! -d "$here/share" ]; then
  echo "install.sh: run me from the unpacked Rolling Ball folder (RollingBall and share/ beside me); nothing was installed" >&2
  exit 1
fi
if [ "$here" = "$lib" ]; then
  echo "install.sh: this is the installed copy; run install.sh from the unpacked download instead" >&2
  exit 1
fi
# someone else's command of that name stays
if [ -e "$link" ] || [ -L "$link" ]; then
  case "$(readlink "$link" 2>/dev/null || true)" in
    "$lib"/*) ;;
    *) echo "install.sh: $link exists and is not Rolling Ball's; move it away first. Nothing was installed" >&2; exit 1 ;;
  esac
fi
# an earlier install goes first, by its own list
if [ -f "$lib/install-manifest.txt" ]; then
  sh "$here/uninstall.sh" --quiet
fi
if [ -e "$lib" ]; then
  echo "install.sh: $lib exists but holds no install list; move it away first. Nothing was installed" >&2
  exit 1
fi

manifest=$(mktemp)
done_ok=0
undo() {
  # a failed install takes back what it wrote so far
  if [ "$done_ok" -ne 1 ]; then
    echo "install.sh: the install failed; taking back what it wrote" >&2
    sh "$here/uninstall.sh" --quiet --manifest "$manifest" || true
  fi
  rm -f "$manifest"
}
trap undo EXIT
trap 'exit 1' INT TERM HUP

# makes a folder and each missing one above it, noting those it made (removed again only if left empty)
make_dir() {
  [ -d "$1" ] && return 0
  make_dir "$(dirname "$1")"
  mkdir "$1"
  printf 'd %s\n' "$1" >> "$manifest"
}
# copies one file into place (mode given), noting it
put() { # source target mode
  make_dir "$(dirname "$2")"
  cp "$1" "$2"
  chmod "$3" "$2"
  printf 'f %s\n' "$2" >> "$manifest"
}

# the game: everything in this folder but the desktop files and this script
make_dir "$lib"
( cd "$here" && find . -path ./share -prune -o -path ./install.sh -prune -o -type f -print ) | sort | while IFS= read -r f; do
  f=${f#./}
  if [ -x "$here/$f" ]; then mode=755; else mode=644; fi
  put "$here/$f" "$lib/$f" "$mode"
done

make_dir "$bin"
ln -s "$lib/RollingBall" "$link"
printf 'l %s\n' "$link" >> "$manifest"

# the menu entry starts the installed game by its full path, so it works whether or not ~/.local/bin is on the PATH
# (the Exec key's quoting: a quoted argument, with \ " ` $ escaped by a backslash, itself written as \\)
exec_line=Exec=\"$(printf '%s' "$lib/RollingBall" | sed 's/[\\"`$]/\\\\&/g')\"
entry=$(mktemp)
EXEC_LINE=$exec_line TRY_LINE="TryExec=$lib/RollingBall" awk '
  /^Exec=/ { print ENVIRON["EXEC_LINE"]; next }
  /^TryExec=/ { print ENVIRON["TRY_LINE"]; next }
  { print }' "$here/share/applications/$app_id.desktop" > "$entry"
put "$entry" "$share/applications/$app_id.desktop" 644
rm -f "$entry"
put "$here/share/metainfo/$app_id.metainfo.xml" "$share/metainfo/$app_id.metainfo.xml" 644
( cd "$here/share/icons" && find . -type f -name "$app_id.png" -print ) | sort | while IFS= read -r f; do
  put "$here/share/icons/${f#./}" "$share/icons/${f#./}" 644
done

# the list goes last, into the game's folder, where uninstall.sh finds it
cp "$manifest" "$lib/install-manifest.txt"
chmod 644 "$lib/install-manifest.txt"
done_ok=1

echo "Rolling Ball is installed for $(id -un 2>/dev/null || echo you): the game in $lib, the command $link, the menu entry in $share/applications."
case ":${PATH:-}:" in
  *":$bin:"*) echo "Start it from the desktop's menu or with: rollingball" ;;
  *) echo "Start it from the desktop's menu or with: $link   ($bin is not on your PATH)" ;;
esac
echo "To remove it: sh $lib/uninstall.sh (your progress in ~/.config/RollingBall stays)."
