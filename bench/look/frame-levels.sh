#!/usr/bin/env bash
# Frame times of one scene at every quality level and with shadows off, in one session, at
# 1280x720 under a virtual screen's software renderer. Rounds run the settings in turn, so the
# shared machine's load falls on all of them alike; each figure is the median of its rounds'
# medians, and the ratios are against the scene with shadows off at the fresh-install level.
# Usage: bench/look/frame-levels.sh [SCENE] [ROUNDS] [extra game options...]
# On a busy machine set RT_CORES (say RT_CORES=0-14): each run then gets those cores at real-time
# priority, with the software renderer told to use that many threads, so other work cannot
# slice into its frames. APP points at another build of the game to measure.
set -euo pipefail
scene=${1:-TestTrack}; rounds=${2:-3}; shift $(( $# > 2 ? 2 : $# )) || true
here=$(cd "$(dirname "$0")/../.." && pwd)
app=${APP:-"$here/src/Velmora.Kandrel.App/bin/Release/net10.0/Velmora.Kandrel.App"}
[ -x "$app" ] || dotnet build "$here/src/Velmora.Kandrel.App" -c Release >/dev/null
prefs=$(mktemp -d)/prefs.json
pin=()
if [ -n "${RT_CORES:-}" ]; then
  threads=$(taskset -c "$RT_CORES" nproc)
  pin=(env LP_NUM_THREADS="$threads" chrt -f 10 taskset -c "$RT_CORES")
fi
fresh=2
configs=("--quality $fresh --no-shadows" "--quality 0" "--quality 1" "--quality 2" "--quality 3" "--quality 4" "--quality 5")
declare -A runs
for ((r = 0; r < rounds; r++)); do
  for c in "${configs[@]}"; do
    line=$("${pin[@]}" xvfb-run -a -s "-screen 0 1280x720x24" "$app" --scene "$scene" --frames 600 --fixed-dt 0.016666 --no-vsync --stats --prefs "$prefs" $c "$@" 2>/dev/null | grep '"medianFrameMs"' | tail -1)
    ms=$(sed -E 's/.*"medianFrameMs":([0-9.]+).*/\1/' <<<"$line")
    runs["$c"]+="$ms "
  done
done
median() { tr ' ' '\n' <<<"$1" | grep . | sort -n | awk '{a[NR]=$1} END {print (NR%2) ? a[(NR+1)/2] : (a[NR/2]+a[NR/2+1])/2}'; }
base=$(median "${runs[${configs[0]}]}")
echo "scene=$scene rounds=$rounds ${RT_CORES:+cores=$RT_CORES real-time }load: $(cut -d' ' -f1-3 /proc/loadavg) (median ms of 600 frames per run; ratio to shadows off at level $fresh)"
for c in "${configs[@]}"; do
  m=$(median "${runs[$c]}")
  printf '%-28s median %7.2f ms  ratio %5.2f  runs: %s\n' "$c" "$m" "$(awk -v a="$m" -v b="$base" 'BEGIN {print a / b}')" "${runs[$c]}"
done
