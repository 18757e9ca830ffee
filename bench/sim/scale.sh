#!/usr/bin/env bash
# Races a minute of the race simulator on 1, 2, 4 and 8 cores: the same races (12 cars, 3 laps on
# the test track unless other sim options are given) with each core count, in one go.
# Usage: bench/sim/scale.sh [RACES] [extra sim options...]
set -euo pipefail
races=${1:-16}; shift $(( $# > 0 ? 1 : 0 )) || true
here=$(cd "$(dirname "$0")/../.." && pwd)
app="$here/src/Velmora.Kandrel.App/bin/Release/net10.0/Velmora.Kandrel.App"
[ -x "$app" ] || dotnet build "$here/src/Velmora.Kandrel.App" -c Release >/dev/null
echo "load before: $(cut -d' ' -f1-3 /proc/loadavg)"
for cores in 1 2 4 8; do
  line=$("$app" sim --tracks TestTrack --cars 0 --races "$races" --cores "$cores" --quiet "$@" | grep "races a minute")
  echo "cores $cores: $line"
done
echo "load after: $(cut -d' ' -f1-3 /proc/loadavg)"
