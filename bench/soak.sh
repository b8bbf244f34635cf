#!/usr/bin/env bash
# Resident memory over a long session: the robot plays the open songs round and round
# (--autoplay --session-stop loop) in a window under Xvfb (or headless), and the process's
# VmRSS is written every STEP seconds.
#
#   bash bench/soak.sh window|headless MINUTES BIN_DIR OUT.tsv
#
# OUT.tsv: seconds since start, RSS MB, runs started so far (from the analytics log). Window runs need Xvfb (and a
# PulseAudio null sink for sound, as bench/startup.sh sets up).
set -u
mode=$1; minutes=$2; bin=$3; out=$4
step=${STEP:-30}
data=$(mktemp -d /tmp/tonrow-soak.XXXX)
cleanup() { [ -n "${pid:-}" ] && kill "$pid" 2>/dev/null; [ "$mode" = window ] && stop_display; rm -rf "$data"; }
trap cleanup EXIT
extra=()
if [ "$mode" = window ]; then
  . "$(dirname "$0")/display.sh"; start_display "$data"
else
  extra=(--headless)
fi
"$bin/Tonrow.Desktop" --data-dir "$data/d" --autoplay --session-stop loop "${extra[@]}" > "$data/out.txt" 2>&1 & pid=$!
start=$(date +%s)
printf "seconds\trss_mb\truns\n" > "$out"
while kill -0 "$pid" 2>/dev/null; do
  now=$(( $(date +%s) - start ))
  rss=$(awk '/VmRSS/{print int($2/1024)}' /proc/$pid/status 2>/dev/null)
  runs=$(grep -c '"Level Start"' "$data/d/analytics.jsonl" 2>/dev/null)
  printf "%d\t%s\t%s\n" "$now" "${rss:-?}" "${runs:-0}" >> "$out"
  [ "$now" -ge $((minutes * 60)) ] && break
  sleep "$step"
done
