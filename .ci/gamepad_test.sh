#!/usr/bin/env bash
# Window-level check of the gamepad: a scripted run's pad lines drive SDL's virtual game controller inside the game,
# which MonoGame's GamePad.GetState reads as it reads a player's pad, so the device path is what is tested.
#   1. every button and the stick, one at a time: the run's --record must show the engine keys each became
#      (SDL's button indices checked against what MonoGame reports);
#   2. from the main menu with the pad alone (.ci/pad/play.txt): the d-pad reaches the settings' effects row and
#      steps it down (sound.txt says so), B closes the panel, A plays, the stick steers the ball left, Y lifts it
#      and sets it down, B pauses (the ball stands still). The script is repeatable (--seed, --fixed-step), so runs
#      cut at different frames show each step.
#
# Installs nothing. Needs these apt packages: xvfb xauth xdotool libgl1 libgl1-mesa-dri (and the .NET 10 SDK).
# Usage: bash .ci/gamepad_test.sh        exit 0 on success, 1 with a message on failure
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

fail() { echo "gamepad test FAILED: $*" >&2; exit 1; }
for tool in Xvfb xdotool dotnet; do
  command -v "$tool" >/dev/null || fail "$tool is not installed (apt-get install -y xvfb xauth xdotool libgl1 libgl1-mesa-dri)"
done

work=$(mktemp -d)
xvfb_pid=""
cleanup() {
  [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null || true
  rm -rf "$work"
}
trap cleanup EXIT

dotnet build src/Desktop -v q -nologo >"$work/build.log" 2>&1 || { cat "$work/build.log" >&2; fail "the game does not build"; }

. .ci/xvfb.sh
start_xvfb

seed=3
# run NAME ARGS...: one run, its log in $work/NAME.log
run() {
  local name=$1
  shift
  timeout 120 dotnet run --no-build --project src/Desktop -- --seed "$seed" --fixed-step --ads refuse "$@" >"$work/$name.log" 2>&1 \
    || { cat "$work/$name.log" >&2; fail "$name: the run failed"; }
  if grep -q 'no virtual pad' "$work/$name.log"; then cat "$work/$name.log" >&2; fail "$name: SDL gave no virtual pad"; fi
}

# ---- 1. the buttons, as the engine got them ----
run buttons --play --frames 170 --data-dir "$work/buttons-data" --script .ci/pad/buttons.txt --record "$work/buttons.rec"
# "FRAME key NAME" for each press the script made, in the order it made them
got=$(awk '$2 == "key" { printf "%s %s\n", $1, $3 }' "$work/buttons.rec")
expected="30 PadY
40 PadX
50 PadLeftShoulder
60 PadRightShoulder
70 PadStart
80 Up
90 Down
100 Left
110 Right
120 Left
125 Up
130 Right
130 Down
140 Enter
140 PadA
150 Escape
150 PadB
160 Escape
160 PadBack"
if [ "$got" != "$expected" ]; then
  echo "expected:" >&2; echo "$expected" >&2; echo "got:" >&2; echo "$got" >&2
  fail "the pad's buttons did not reach the game as the engine keys they stand for"
fi
echo "buttons: each of the 12 buttons and the stick's four directions reached the game as its key, in its frame"

# ---- 2. playing from the main menu with the pad alone ----
pos() { cat "$work/$1.txt"; }
at() { run "play-$1" --frames "$1" --data-dir "$work/play-$1-data" --script .ci/pad/play.txt --report-ball "$work/play-$1.txt"; }
at 195   # PLAY pressed, not steered yet
at 330   # after two seconds of the stick held left
at 420   # a second after Y
at 600   # after Y again and B
at 660   # a second later
read -r x0 y0 z0 <<<"$(pos play-195)"
read -r x1 _ z1 <<<"$(pos play-330)"
read -r _ y2 _ <<<"$(pos play-420)"
read -r _ y3 z3 <<<"$(pos play-600)"
read -r _ _ z4 <<<"$(pos play-660)"
effects=$(sed -n 's/^effects=//p' "$work/play-195-data/sound.txt" 2>/dev/null || true)

echo "menu: effects level after the d-pad's step down: ${effects:-none} (from 8)"
echo "run: ball at PLAY + 0.5 s ($x0 $y0 $z0); after the stick ($x1 _ $z1); lifted y $y2; after B ($y3, z $z3 then $z4)"
[ "$effects" = "7" ] || fail "the d-pad did not reach the settings' effects row and step it down (sound.txt: ${effects:-none})"
awk -v a="$z1" -v b="$z0" 'BEGIN { exit !(a > b + 1) }' || fail "A on PLAY did not start the run (z $z0 then $z1)"
awk -v a="$x1" -v b="$x0" 'BEGIN { exit !(a < b - 0.3) }' || fail "the stick held left did not steer the ball left (x $x0 then $x1)"
awk -v a="$y2" -v b="$y0" 'BEGIN { exit !(a > b + 0.2) }' || fail "Y did not lift the ball (y $y0 then $y2)"
awk -v a="$y3" -v b="$y0" 'BEGIN { exit !(a < b + 0.01 && a > b - 0.01) }' || fail "Y again did not set the ball down (y $y3)"
awk -v a="$z4" -v b="$z3" 'BEGIN { d = a - b; exit !(d < 1e-4 && d > -1e-4) }' || fail "B did not pause the run (z $z3 then $z4)"
echo "gamepad test passed"
