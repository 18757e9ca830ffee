#!/usr/bin/env bash
# Peak memory, load, start-up and allocation per frame of a scene, headless and in the window.
# Usage: bench/footprint/measure.sh SCENE [headless|window] [extra game options...]
# Prints the game's stats line with "peakMB" (maximum resident set, from /usr/bin/time) added.
# The window run plays for SECONDS (default 14) on a virtual screen, nothing pressed.
set -euo pipefail
cd "$(dirname "$0")/../.."
scene="${1:-TestTrack}"; where="${2:-headless}"; shift 2 || shift $#
app=src/Velmora.Kandrel.App/bin/Release/net10.0/Velmora.Kandrel.App.dll
tmp=$(mktemp -d)
export XDG_DATA_HOME="$tmp/data"
if [ "$where" = headless ]; then
  /usr/bin/time -v -o "$tmp/time" dotnet "$app" --headless --scene "$scene" --frames "${FRAMES:-3000}" \
    --fixed-dt 0.016666 --prefs "$tmp/prefs.json" --stats "$@" 2>"$tmp/log" | tail -1 > "$tmp/stats"
else
  # The game is asked to close with SIGTERM (as Ctrl+C would); its peak is read just before.
  xvfb-run -a -s "-screen 0 1280x720x24" bash -c '
    dotnet "$2" --scene "$3" --prefs "$1/prefs.json" --stats "${@:5}" >"$1/stats.all" 2>"$1/log" &
    game=$!
    sleep "$4"
    grep VmHWM /proc/$game/status | awk "{print \"Maximum resident set size (kbytes): \" \$2}" > "$1/time"
    kill -TERM $game; wait $game || true
    tail -1 "$1/stats.all" > "$1/stats"' _ "$tmp" "$app" "$scene" "${SECONDS_IN_WINDOW:-14}" "$@"
fi
peak=$(awk -F': ' '/Maximum resident/ {printf "%.1f", $2/1024}' "$tmp/time")
python3 - "$tmp/stats" "$peak" "$scene" "$where" <<'PY'
import json, sys
line = json.loads(open(sys.argv[1]).read())
line["peakMB"] = float(sys.argv[2]); line["scene"] = sys.argv[3]; line["where"] = sys.argv[4]
keys = ["scene", "where", "peakMB", "loadMs", "startupMs", "allocatedBytesPerFrame", "frames", "medianFrameMs", "gen0Collections", "allocatingFrames"]
print(json.dumps({k: line[k] for k in keys if k in line}))
PY
rm -rf "$tmp"
