#!/usr/bin/env bash
# Kills the game with SIGKILL at random moments while it saves many times a second, restarts it each time, and
# checks after every kill that the data folder holds a save the game loads (tools/SaveFuzz check, the game's own
# loader with its keys and this machine's device id), and that no restart reported a bad save file.
#
#   bash tools/killtest.sh [KILLS] [SEED] [WHEN]      (60, 1 and "random" by default; needs Xvfb or a DISPLAY)
#
# WHEN "random" kills 0.6 to 4.5 s after each start; "in-write" waits as long and then kills the moment the
# temporary save file appears, so the kill lands between its creation and the rename that replaces the save.
#
# The script it plays runs a little (PLAY), pauses the run (the back key saves what it gathered) and then opens and
# closes the shop ten times (every close saves), about ten saves a second, so writes are under way much of the time.
set -euo pipefail
kills=${1:-60}
seed=${2:-1}
when=${3:-random}
here=$(cd "$(dirname "$0")/.." && pwd)
work=$(mktemp -d /tmp/killtest-XXXXXX)
data=$work/data
mkdir -p "$data"
trap 'kill -9 ${game:-} 2>/dev/null || true; [ -n "${xvfb:-}" ] && kill "$xvfb" 2>/dev/null; rm -rf "$work"' EXIT

dotnet build "$here/src/Desktop" -c Release -v q -nologo >/dev/null
dotnet build "$here/tools/SaveFuzz" -c Release -v q -nologo >/dev/null
game_dll=$here/src/Desktop/bin/Release/net10.0/RollingBall.dll
check_dll=$here/tools/SaveFuzz/bin/Release/net10.0/SaveFuzz.dll
settings=$here/src/Desktop/bin/Release/net10.0/settings.json

# one virtual display for every start
if [ -z "${DISPLAY:-}" ]; then
  for n in $(seq 90 120); do [ -e /tmp/.X11-unix/X$n ] || { display=:$n; break; }; done
  Xvfb "$display" -screen 0 1024x1280x24 >/dev/null 2>&1 &
  xvfb=$!
  export DISPLAY=$display
  sleep 1
fi

# window pixels of the shop and play buttons in the 540 x 960 window
shop_x=115 shop_y=725 play_x=270 play_y=395
script=$work/saves-often.txt
for ((f = 40; f < 400000; f += 64)); do
  echo "$f press $play_x $play_y"; echo "$((f + 1)) release $play_x $play_y"
  echo "$((f + 20)) key Escape"; echo "$((f + 21)) keyup Escape"
  for ((k = 24; k < 64; k += 4)); do
    echo "$((f + k)) press $shop_x $shop_y"; echo "$((f + k + 1)) release $shop_x $shop_y"
    echo "$((f + k + 2)) key Escape"; echo "$((f + k + 3)) keyup Escape"
  done
done > "$script"

RANDOM=$seed
valid=0 invalid=0 none=0 bad_starts=0 distinct=0 mid_write=0 last=""
for ((i = 1; i <= kills; i++)); do
  out=$work/run-$i.txt
  dotnet "$game_dll" --fixed-step --frames 100000000 --ads refuse --data-dir "$data" --script "$script" >"$out" 2>&1 &
  game=$!
  # 0.6 to 4.5 s: the start itself takes about half a second
  sleep "$(printf '0.%03d' $((RANDOM % 1000)))"; sleep $((RANDOM % 4)).$((RANDOM % 10))
  if [ "$when" = in-write ]; then
    deadline=$((SECONDS + 5))
    while [ ! -e "$data/SaveData.dat.tmp" ] && [ $SECONDS -lt $deadline ]; do :; done
  fi
  kill -9 "$game" 2>/dev/null || true
  wait "$game" 2>/dev/null || true
  game=
  if grep -q "save file unreadable\|could not be read\|does not save" "$out"; then
    bad_starts=$((bad_starts + 1)); echo "kill $i: the start before it found a bad save:"; grep "save" "$out"
  fi
  result=$(dotnet "$check_dll" check "$data" --settings "$settings" || true)
  case "$result" in
    "valid save"*) valid=$((valid + 1)) ;;
    "no save") none=$((none + 1)); [ "$valid" -gt 0 ] && { echo "kill $i: the save is gone"; invalid=$((invalid + 1)); } ;;
    *) invalid=$((invalid + 1)); echo "kill $i: $result" ;;
  esac
  if [ -f "$data/SaveData.dat" ]; then
    sum=$(sha256sum "$data/SaveData.dat" | cut -c1-16)
    [ "$sum" != "$last" ] && distinct=$((distinct + 1)) && last=$sum
  fi
  tmp_left=no
  [ -e "$data/SaveData.dat.tmp" ] && tmp_left=yes && mid_write=$((mid_write + 1))
  echo "kill $i: $result; temporary file left: $tmp_left"
done
# the last kill's save must also be what a real start finds
dotnet "$game_dll" --fixed-step --frames 5 --ads refuse --data-dir "$data" >"$work/last.txt" 2>&1 || true
if grep -q "save file unreadable\|could not be read\|does not save" "$work/last.txt"; then bad_starts=$((bad_starts + 1)); fi
echo "kills ($when): $kills, valid saves after a kill: $valid, no save yet: $none, invalid: $invalid, starts that found a bad save: $bad_starts, kills in the middle of a write (temporary file left): $mid_write, saves that changed between kills: $distinct"
[ "$invalid" -eq 0 ] && [ "$bad_starts" -eq 0 ]
