#!/usr/bin/env bash
# The player's way on Linux: build the linux-x64 package, unpack it into an empty folder and start it there with
# no .NET anywhere it could be found, check its desktop files with the validators, then install it into a fresh
# home, play the installed copy through its link, uninstall it and check that only the player's data is left.
set -euo pipefail
cd "$(dirname "$0")/.."
root=$PWD
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

need=()
for pkg in xvfb xauth libgl1 libgl1-mesa-dri desktop-file-utils appstream; do
  dpkg -s "$pkg" >/dev/null 2>&1 || need+=("$pkg")
done
if [ ${#need[@]} -gt 0 ]; then
  apt-get update -qq
  DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${need[@]}" >/dev/null
fi

fail() { echo "package check: $*" >&2; exit 1; }

version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' src/Desktop/Desktop.csproj | head -n 1)
bash packaging/build.sh "$version" linux-x64
archive=$root/dist/rollingball-$version-linux-x64.tar.gz
[ -f "$archive" ] || fail "no $archive"

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
mkdir "$work/unpacked" "$work/path" "$work/home" "$work/cache"
tar -C "$work/unpacked" -xzf "$archive"
game=$work/unpacked/rollingball-$version-linux-x64
[ -x "$game/RollingBall" ] || fail "the archive has no RollingBall executable at its top folder"

# Starts the game with nothing of the machine's environment: HOME, an empty PATH (no dotnet on it), no DOTNET_ROOT;
# only the display, the X authority and a cache folder outside the home. Checks, while it runs, that no file of an
# installed .NET is mapped into the process.
play() { # home exe args...
  local home=$1 exe=$2
  shift 2
  HOME_FOR_GAME=$home EXE=$exe PATH_FOR_GAME=$work/path CACHE=$work/cache SOUND_CONF=${SOUND_CONF:-} \
  timeout 300 xvfb-run -a -s "-screen 0 1024x1280x24" bash -c '
    sound=()
    [ -n "$SOUND_CONF" ] && sound=(ALSOFT_CONF="$SOUND_CONF")
    env -i HOME="$HOME_FOR_GAME" PATH="$PATH_FOR_GAME" DISPLAY="$DISPLAY" XAUTHORITY="${XAUTHORITY:-}" \
      XDG_CACHE_HOME="$CACHE" "${sound[@]}" "$EXE" "$@" &
    pid=$!
    sleep 1
    if [ "${MUST_CHECK:-0}" = 1 ] && [ ! -r /proc/$pid/maps ]; then
      echo "the game ended before its mapped files could be checked" >&2
      exit 9
    fi
    if [ -r /proc/$pid/maps ] && grep -E "/usr/(share|lib)/dotnet|/usr/lib64/dotnet|/opt/dotnet" /proc/$pid/maps | head -n 3 | grep .; then
      echo "the package runs on an installed .NET (files mapped above)" >&2
      kill $pid
      exit 9
    fi
    wait $pid' bash "$@"
}

env -i PATH="$work/path" sh -c 'command -v dotnet' >/dev/null 2>&1 && fail "dotnet is reachable on the game's PATH"

echo "== --version, with no display: the version the package was built with, one line, exit 0"
said=$(env -i HOME="$work/home" PATH="$work/path" "$game/RollingBall" --version) || fail "--version did not exit 0"
[ "$(printf '%s\n' "$said" | grep -c .)" -eq 1 ] || fail "--version printed more than one line: $said"
case "$said" in *"$version"*) echo "--version: $said" ;; *) fail "--version printed '$said', not $version" ;; esac

echo "== the unpacked package, no .NET on the PATH, DOTNET_ROOT unset"
shot=$work/unpacked-shot.png
# OpenAL Soft's wave driver writes what the game plays to a file: the package's own OpenAL must be found and heard
printf '[general]\ndrivers = wave\n[wave]\nfile = %s\n' "$work/sound.wav" > "$work/alsoft.conf"
SOUND_CONF=$work/alsoft.conf MUST_CHECK=1 play "$work/home" "$game/RollingBall" --frames 300 --fixed-step --play --ads refuse \
  --data-dir "$work/data" --screenshot "$shot" | tee "$work/run.log" || fail "the unpacked game did not run to its end"
python3 .ci/check_png.py "$shot"
grep -q "settings file .* not read" "$work/run.log" && fail "the package's settings.json was not read"
[ -f "$work/sound.wav" ] || fail "the package played no sound (no OpenAL output)"
python3 - "$work/sound.wav" <<'PY' || fail "the package's sound was silent"
import struct, sys
from array import array
d = open(sys.argv[1], "rb").read()
pos, bits, data = 12, 0, b""
while pos + 8 <= len(d):  # the wave driver writes WAVE_FORMAT_EXTENSIBLE, which Python's wave module refuses
    kind, size = struct.unpack("<4sI", d[pos:pos + 8])
    if kind == b"fmt ": bits = struct.unpack("<H", d[pos + 22:pos + 24])[0]
    elif kind == b"data": data = d[pos + 8:pos + 8 + size]
    pos += 8 + size + (size & 1)
samples = array("f", data[:len(data) // 4 * 4]) if bits == 32 else [s / 32768 for s in array("h", data[:len(data) // 2 * 2])]
peak = max((abs(s) for s in samples), default=0.0)
print(f"sound: {len(samples)} samples, peak {peak:.3f}")
sys.exit(0 if peak > 0.01 else 1)
PY
[ -f "$work/data/SaveData.dat" ] || fail "the run saved nothing in its data folder"
[ -z "$(ls -A "$work/home")" ] || fail "a run with --data-dir wrote into the home: $(ls -A "$work/home")"
if [ -n "${PACKAGE_SHOT:-}" ]; then cp "$shot" "$PACKAGE_SHOT"; fi

# the trimmed build keeps what it reaches only by reflection or generated code: the save read back through its
# reader (a second run on the same folder resumes the run), the run's replay watched, and each menu panel opened (presses on the default
# 540 x 960 layout: SETTINGS, its close, SHOP, close, SCORES, close, AWARDS), none logging an error
play "$work/home" "$game/RollingBall" --frames 60 --fixed-step --play --ads refuse --data-dir "$work/data" \
  > "$work/resume.log" 2>&1 || { cat "$work/resume.log"; fail "the second run on the same data folder failed"; }
grep -i "save file unreadable" "$work/resume.log" && fail "the package could not read back its own save"
# and the replay the first run left is played back
replay=$work/data/replays/last.replay
[ -f "$replay" ] || fail "the run kept no replay ($replay)"
play "$work/home" "$game/RollingBall" --frames 60 --fixed-step --ads refuse --data-dir "$work/data" --watch "$replay" \
  > "$work/watch.log" 2>&1 || { cat "$work/watch.log"; fail "the package could not play its own replay"; }
grep -E "^error: |Exception" "$work/watch.log" && fail "watching the replay logged errors"
cat > "$work/menus.txt" <<'SCRIPT'
30 press 425 725
32 release 425 725
60 press 457 122
62 release 457 122
90 press 115 725
92 release 115 725
120 press 457 172
122 release 457 172
150 press 162 850
152 release 162 850
180 press 472 335
182 release 472 335
210 press 377 850
212 release 377 850
SCRIPT
play "$work/home" "$game/RollingBall" --frames 260 --fixed-step --ads refuse --data-dir "$work/menu-data" \
  --script "$work/menus.txt" --screenshot "$work/menus.png" > "$work/menus.log" 2>&1 \
  || { cat "$work/menus.log"; fail "the menu tour did not run to its end"; }
grep -E "^error: |Exception" "$work/menus.log" && fail "the menu tour logged errors"
python3 .ci/check_png.py "$work/menus.png"

echo "== desktop entry and AppStream data"
desktop-file-validate "$game/share/applications/org.rollingball.RollingBall.desktop"
appstreamcli validate --no-net "$game/share/metainfo/org.rollingball.RollingBall.metainfo.xml"
for size in 16 24 32 48 64 128 256 512; do
  icon=$game/share/icons/hicolor/${size}x${size}/apps/org.rollingball.RollingBall.png
  [ -f "$icon" ] || fail "no ${size} px icon"
  dims=$(python3 -c 'import struct,sys; d=open(sys.argv[1],"rb").read(24); print("%dx%d" % struct.unpack(">II", d[16:24]))' "$icon")
  [ "$dims" = "${size}x${size}" ] || fail "the ${size} px icon is $dims"
done

echo "== install.sh into a fresh home, the installed game through its link, uninstall.sh"
home=$work/player
mkdir "$home"
HOME=$home PATH=/usr/bin:/bin sh "$game/install.sh"
HOME=$home PATH=/usr/bin:/bin sh "$game/install.sh" > /dev/null # again: replaces the first install
lib=$home/.local/lib/rollingball
[ -L "$home/.local/bin/rollingball" ] || fail "no link in ~/.local/bin"
[ -x "$lib/RollingBall" ] || fail "no game in ~/.local/lib/rollingball"
[ "$(grep -c . "$lib/install-manifest.txt")" -eq "$(sort -u "$lib/install-manifest.txt" | grep -c .)" ] || fail "the install list repeats itself"
entry=$home/.local/share/applications/org.rollingball.RollingBall.desktop
desktop-file-validate "$entry"
grep -qx "Exec=\"$lib/RollingBall\"" "$entry" || fail "the installed entry does not start the installed game: $(grep ^Exec= "$entry")"
[ -f "$home/.local/share/icons/hicolor/256x256/apps/org.rollingball.RollingBall.png" ] || fail "no installed icon"
# the player's way: no --data-dir, so the progress goes to ~/.config/RollingBall
play "$home" "$home/.local/bin/rollingball" --frames 120 --fixed-step --play --ads refuse > "$work/installed.log" \
  || { cat "$work/installed.log"; fail "the installed game did not run through its link"; }
grep -q "settings file .* not read" "$work/installed.log" && fail "the installed game did not find its settings.json"
data=$home/.config/RollingBall
[ -f "$data/SaveData.dat" ] || fail "the installed game kept no progress in ~/.config/RollingBall"
before=$(cd "$data" && find . -type f -exec sha256sum {} + | sort)

HOME=$home PATH=/usr/bin:/bin sh "$lib/uninstall.sh"
after=$(cd "$data" && find . -type f -exec sha256sum {} + | sort)
[ "$before" = "$after" ] || fail "uninstall.sh changed the player's data folder"
left=$(cd "$home" && find . -mindepth 1 | sort | grep -v -e '^\./\.config$' -e '^\./\.config/RollingBall' || true)
[ -z "$left" ] || fail "uninstall.sh left behind: $(echo $left)"
# and again, with nothing installed: a message, no harm
HOME=$home sh "$game/uninstall.sh" | grep -q "not installed" || fail "uninstall.sh with nothing installed said nothing clear"
echo "package check passed: $(basename "$archive") $(du -h "$archive" | cut -f1)"
