#!/usr/bin/env bash
# Window-level check that the game follows the pointer through a held drag: in a virtual display, xdotool presses
# the left button on the road, drags left in steps with the button held, and lets go; the ball must end up left of
# where the same run leaves it untouched.
#
# Installs nothing. Needs these apt packages: xvfb xauth xdotool libgl1 libgl1-mesa-dri (and the .NET 10 SDK).
# Usage: bash .ci/drag_test.sh        exit 0 on success, 1 with a message on failure
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

fail() { echo "drag test FAILED: $*" >&2; exit 1; }
for tool in Xvfb xdotool dotnet; do
  command -v "$tool" >/dev/null || fail "$tool is not installed (apt-get install -y xvfb xauth xdotool libgl1 libgl1-mesa-dri)"
done

work=$(mktemp -d)
xvfb_pid="" game_pid=""
cleanup() {
  [ -n "$game_pid" ] && kill "$game_pid" 2>/dev/null || true
  [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null || true
  rm -rf "$work"
}
trap cleanup EXIT

dotnet build src/Desktop -v q -nologo >"$work/build.log" 2>&1 || { cat "$work/build.log" >&2; fail "the game does not build"; }
run_game() { dotnet run --no-build --project src/Desktop -- "$@"; }

. .ci/xvfb.sh
start_xvfb

seed=7
x_of() { awk 'NF == 3 { print $1 }' "$1"; }

# where the ball is left without a touch (steering moves it sideways only on input; a short run tells)
run_game --data-dir "$work/data-still" --seed "$seed" --fixed-step --play --ads refuse --frames 240 --report-ball "$work/still.txt" \
  >"$work/still.log" 2>&1 || { cat "$work/still.log" >&2; fail "the untouched run did not finish"; }
still_x=$(x_of "$work/still.txt")
[ -n "$still_x" ] || fail "the untouched run reported no ball position"

# the dragged run paces itself at 60 frames a second, so the drag lands well inside its 15 s
frames=900
run_game --data-dir "$work/data-drag" --seed "$seed" --play --ads refuse --frames "$frames" --report-ball "$work/drag.txt" >"$work/drag.log" 2>&1 &
game_pid=$!
window=$(timeout 60 xdotool search --sync --name '^Rolling Ball$' | head -n 1) || true
[ -n "$window" ] || { cat "$work/drag.log" >&2; fail "no game window within 60 s"; }
sleep 2 # the run is rolling
# the window found first may be a short-lived one SDL makes while it sets up GL: take the one that stayed
window=$(xdotool search --name '^Rolling Ball$' | tail -n 1) || true
[ -n "$window" ] || { cat "$work/drag.log" >&2; fail "the game window went away"; }

# Press on the road, nudge right, then drag left in steps and hold there. A pointer read once (or frozen at the
# first movement) would steer right; one that follows the drag steers left.
y=600
xdotool mousemove --window "$window" 270 "$y"
sleep 0.2
xdotool mousedown 1
sleep 0.2
xdotool mousemove --window "$window" 280 "$y"
sleep 0.2
for x in 250 220 190 160 130 100 70; do
  xdotool mousemove --window "$window" "$x" "$y"
  sleep 0.1
done
sleep 1.5
xdotool mouseup 1

timeout 120 tail --pid="$game_pid" -f /dev/null || fail "the dragged run did not end within 120 s"
wait "$game_pid" || { cat "$work/drag.log" >&2; fail "the dragged run exited with an error"; }
game_pid=""
drag_x=$(x_of "$work/drag.txt")
[ -n "$drag_x" ] || fail "the dragged run reported no ball position"

echo "ball x untouched: $still_x, after dragging left: $drag_x"
awk -v a="$drag_x" -v b="$still_x" 'BEGIN { exit !(a < b - 0.2) }' \
  || fail "the ball did not move left with the drag (x $drag_x, untouched $still_x): the pointer did not follow the held button"
echo "drag test passed"
