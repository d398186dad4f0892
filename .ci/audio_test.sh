#!/usr/bin/env bash
# Window-level check of the sound: OpenAL Soft's wave output (ALSOFT_CONF names a config with drivers = wave)
# writes everything the game plays to a WAV file in real time, and ROLLINGBALL_SOUND_TRACE makes the game list
# what it started, with the time since the device opened. Under Xvfb, scripted runs of one seed (the same run each
# time) check that:
#   - nothing is written before the window shows (the device opens after it),
#   - with the music at 0, the file is silent until the first effect and the first strike is heard,
#   - a run muted in the settings file is silent throughout,
#   - with the effects at 0, the music (at its default level) is heard, quietly,
#   - M pressed in a run silences it.
#
# Installs nothing. Needs these apt packages: xvfb xauth xdotool libgl1 libgl1-mesa-dri (and the .NET 10 SDK, python3).
# Usage: bash .ci/audio_test.sh        exit 0 on success, 1 with a message on failure
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

fail() { echo "audio test FAILED: $*" >&2; exit 1; }
for tool in Xvfb xdotool dotnet python3; do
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

. .ci/xvfb.sh
start_xvfb

seed=3

# play NAME SOUND_TXT [SCRIPT]: one run at fixed steps; its WAV, trace and log land in $work/NAME.*
play() {
  local name=$1 levels=$2 script=${3:-}
  mkdir -p "$work/$name-data"
  [ -n "$levels" ] && printf '%b' "$levels" >"$work/$name-data/sound.txt"
  printf '[general]\ndrivers = wave\n[wave]\nfile = %s\n' "$work/$name.wav" >"$work/$name.conf"
  local args=(--data-dir "$work/$name-data" --seed "$seed" --fixed-step --play --ads refuse --frames 900)
  [ -n "$script" ] && args+=(--script "$script")
  ALSOFT_CONF="$work/$name.conf" ROLLINGBALL_SOUND_TRACE="$work/$name.trace" \
    dotnet run --no-build --project src/Desktop -- "${args[@]}" >"$work/$name.log" 2>&1 &
  game_pid=$!
  # the moment the window is on the screen, nothing may have been written yet
  local seen=""
  for _ in $(seq 3000); do
    if xdotool search --onlyvisible --name '^Rolling Ball$' >/dev/null 2>&1; then seen=1; break; fi
    kill -0 "$game_pid" 2>/dev/null || break
    sleep 0.01
  done
  [ -n "$seen" ] || { cat "$work/$name.log" >&2; fail "$name: no game window"; }
  if [ -s "$work/$name.wav" ]; then
    cp "$work/$name.wav" "$work/$name-at-window.wav"
    python3 .ci/wav_level.py "$work/$name-at-window.wav" | grep -q 'peak=0.0000 ' \
      || fail "$name: sound was written before the window showed"
    echo "$name: at the window $(python3 .ci/wav_level.py "$work/$name-at-window.wav")"
  else
    echo "$name: no sound written when the window showed"
  fi
  timeout 120 tail --pid="$game_pid" -f /dev/null || fail "$name: the run did not end within 120 s"
  wait "$game_pid" || { cat "$work/$name.log" >&2; fail "$name: the run exited with an error"; }
  game_pid=""
  grep -q '^sound: [0-9]* effects' "$work/$name.log" || { cat "$work/$name.log" >&2; fail "$name: the sound device did not open"; }
  [ -f "$work/$name.wav" ] || fail "$name: no WAV written"
  [ -f "$work/$name.trace" ] || fail "$name: no sound trace written"
}

play strike 'effects=10\nmusic=0\n'
python3 .ci/audio_check.py strike "$work/strike.wav" "$work/strike.trace"

play muted 'muted=true\n'
python3 .ci/audio_check.py silent "$work/muted.wav" "$work/muted.trace"

play music 'effects=0\n'
python3 .ci/audio_check.py music "$work/music.wav" "$work/music.trace"

printf '400 key M\n401 keyup M\n' >"$work/mute.script"
play mute '' "$work/mute.script"
python3 .ci/audio_check.py mute "$work/mute.wav" "$work/mute.trace"

echo "audio test passed"
