#!/bin/bash
# The game against its own ceiling, in one session: dumps frames spread over the game's run (every 100th and the
# last), then runs the game and the ceiling (those frames replayed in turn, flushed where the game flushed)
# alternately, three times each by default, and prints both medians of frames/s and their ratio.
#
# usage: bash bench/RenderCeiling/run.sh [SAMPLES [ROUNDS]]    SAMPLES: 1 (anti-aliasing off), 2, 4 (default), 8
# Needs xvfb-run (packages xvfb xauth) unless a display is already set; under Xvfb GL is Mesa's llvmpipe.
set -euo pipefail
samples=${1:-4}
rounds=${2:-3}
frames=900
root=$(cd "$(dirname "$0")/../.." && pwd)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

dotnet build -c Release "$root/src/Desktop" -v q -nologo >/dev/null
dotnet build -c Release "$root/bench/RenderCeiling" -v q -nologo >/dev/null
game="$root/src/Desktop/bin/Release/net10.0/RollingBall"
ceiling="$root/bench/RenderCeiling/bin/Release/net10.0/RenderCeiling"

display() { if [ -n "${DISPLAY:-}" ]; then "$@"; else xvfb-run -a -s "-screen 0 1024x1280x24" "$@"; fi; }
rate() { grep -oE '[0-9]+ frames/s overall' | grep -oE '^[0-9]+'; }
game_run() {
    rm -rf "$work/data"
    display "$game" --frames $frames --fixed-step --play --ads refuse --seed 5 --data-dir "$work/data" --msaa "$samples" "$@"
}

game_run --dump-frame "$work/frame.bin" | grep -E '^frame dump' || { echo "no frame dump" >&2; exit 1; }
g=(); c=()
for i in $(seq "$rounds"); do
    out=$(game_run); r=$(echo "$out" | rate); g+=("$r")
    echo "game    run $i: $r frames/s ($(echo "$out" | grep -oE 'longest frame [0-9.]+ ms, [0-9]+ over 50 ms'))"
    out=$(display "$ceiling" "$work/frame.bin" --frames $frames); r=$(echo "$out" | rate); c+=("$r")
    echo "ceiling run $i: $r frames/s ($(echo "$out" | grep -oE 'longest frame [0-9.]+ ms, [0-9]+ over 50 ms'))"
done
python3 - "$samples" "${g[*]}" "${c[*]}" <<'PY'
import statistics, sys
samples, g, c = sys.argv[1], [float(x) for x in sys.argv[2].split()], [float(x) for x in sys.argv[3].split()]
mg, mc = statistics.median(g), statistics.median(c)
label = "off" if samples == "1" else samples + "x"
print(f"anti-aliasing {label}: game median {mg:.0f} frames/s, ceiling median {mc:.0f} frames/s, game/ceiling {100 * mg / mc:.0f} %")
PY
