#!/usr/bin/env bash
# The game's CPU use at rest on the home screen, in cores (1.00 = one core busy), measured from
# the process's own user and system time over a window of wall time. Runs the Release build in a
# window, under a virtual X server when no display is set.
#
#   bash tools/idle-cpu.sh [WARMUP_SECONDS] [MEASURE_SECONDS] [extra game flags...]
set -euo pipefail
warmup=${1:-15}
measure=${2:-30}
shift 2 2>/dev/null || shift $#
root=$(cd "$(dirname "$0")/.." && pwd)
dotnet build "$root/src/Tonrow.Desktop" -c Release -v quiet -nologo >/dev/null
program="$root/src/Tonrow.Desktop/bin/Release/net10.0/Tonrow.Desktop.dll"
data=$(mktemp -d /tmp/tonrow-idle-cpu.XXXXXX)
trap 'kill "$pid" 2>/dev/null || true; wait "$pid" 2>/dev/null || true; [ -n "${xp:-}" ] && kill "$xp" 2>/dev/null; rm -rf "$data" "$data.display" "$data.log"' EXIT

if [ -z "${DISPLAY:-}" ]; then
    . "$root/bench/display.sh"
    start_xvfb "$data.display" 1280x1024x24
fi

dotnet "$program" --data-dir "$data" "$@" >"$data.log" 2>&1 &
pid=$!
sleep "$warmup"
ticks() { awk '{print $14 + $15}' "/proc/$pid/stat"; }
hz=$(getconf CLK_TCK)
t0=$(ticks); s0=$(date +%s.%N)
sleep "$measure"
t1=$(ticks); s1=$(date +%s.%N)
awk -v a="$t0" -v b="$t1" -v s="$s0" -v e="$s1" -v hz="$hz" \
    'BEGIN { printf "CPU at rest on the home screen: %.2f cores (%.1f s of CPU over %.1f s)\n", (b-a)/hz/(e-s), (b-a)/hz, e-s }'
