#!/bin/sh
# Removes what install.sh installed for the current user, file by file as its list in
# ~/.local/lib/rollingball/install-manifest.txt says, and the folders it made if they are left empty.
# Nothing else: the player's progress in ~/.config/RollingBall stays (delete that folder yourself to forget it).
set -eu

quiet=0
manifest=""
while [ $# -gt 0 ]; do
  case "$1" in
    --quiet) quiet=1 ;;
    --manifest) manifest=${2:-}; shift ;;
    *) echo "uninstall.sh: unknown option $1" >&2; exit 2 ;;
  esac
  shift
done
if [ -z "${HOME:-}" ]; then
  echo "uninstall.sh: HOME is not set; nothing was removed" >&2
  exit 1
fi
lib=$HOME/.local/lib/rollingball
share=${XDG_DATA_HOME:-$HOME/.local/share}
[ -n "$manifest" ] || manifest=$lib/install-manifest.txt
if [ ! -f "$manifest" ]; then
  echo "uninstall.sh: Rolling Ball is not installed for this user (no $manifest); nothing was removed"
  exit 0
fi

# read whole first: the list itself is among what goes
list=$(cat "$manifest")
reversed=$(printf '%s\n' "$list" | awk '{ line[NR] = $0 } END { for (i = NR; i > 0; i--) print line[i] }')

# only what install.sh puts: the game's folder, its link, the desktop files; never the data folder
ours() {
  case "$1" in
    "$HOME/.config/RollingBall"|"$HOME/.config/RollingBall/"*) return 1 ;;
    "$lib"|"$lib/"*|"$HOME/.local/bin/rollingball") return 0 ;;
    "$share/applications/org.rollingball.RollingBall.desktop"|"$share/metainfo/org.rollingball.RollingBall.metainfo.xml") return 0 ;;
    "$share/icons/hicolor/"*"/apps/org.rollingball.RollingBall.png") return 0 ;;
  esac
  # a folder install.sh made on the way to one of those
  [ "$2" = d ] && case "$1" in "$HOME/.local"|"$HOME/.local/"*|"$share"|"$share/"*) return 0 ;; esac
  return 1
}

printf '%s\n' "$reversed" | while IFS= read -r line; do
  kind=${line%% *}
  path=${line#* }
  [ "$kind" = f ] || [ "$kind" = l ] || continue
  if ! ours "$path" "$kind"; then
    echo "uninstall.sh: skipping $path, which is not a file install.sh puts" >&2
    continue
  fi
  if [ -L "$path" ] || [ -f "$path" ]; then rm -f "$path"; fi
done
# the list goes with the files, before the folders it leaves empty
if [ "$manifest" = "$lib/install-manifest.txt" ]; then rm -f "$manifest"; fi
printf '%s\n' "$reversed" | while IFS= read -r line; do
  kind=${line%% *}
  path=${line#* }
  [ "$kind" = d ] || continue
  ours "$path" d || continue
  # a folder something else has put files in since stays
  [ -d "$path" ] && rmdir "$path" 2>/dev/null || true
done
if [ "$quiet" -ne 1 ]; then
  if [ -d "$lib" ]; then
    echo "Rolling Ball is removed; $lib keeps files that were not installed with it."
  else
    echo "Rolling Ball is removed. Your progress stays in ~/.config/RollingBall."
  fi
fi
