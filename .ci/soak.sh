#!/usr/bin/env bash
# CI: a short soak of the real scene under random input (a few simulated minutes, well under two minutes of
# wall time); fails on any exception, non-finite transform or stuck run. The second run records every run as the
# game does and replays each from its own start; it fails when one does not play to its end.
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

dotnet build tools/Soak -c Release -nologo -v q
timeout 120 dotnet tools/Soak/bin/Release/net10.0/Soak.dll \
  --minutes "${SOAK_MINUTES:-10}" --seed "${SOAK_SEED:-2}" --report-minutes 5
timeout 120 dotnet tools/Soak/bin/Release/net10.0/Soak.dll \
  --minutes "${SOAK_REPLAY_MINUTES:-10}" --seed "${SOAK_REPLAY_SEED:-11}" --replays --quiet --explain 1
