#!/usr/bin/env bash
# Resident memory over a long session: the robot plays the open songs round and round
# (--autoplay --session-stop loop) in a window under Xvfb (or headless), and the process's
# VmRSS is written every STEP seconds.
#
#   bash bench/soak.sh window|headless MINUTES BIN_DIR OUT.tsv
#
# OUT.tsv: seconds since start, RSS MB, songs started so far. Window runs need Xvfb (and a
# PulseAudio null sink for sound, as bench/startup.sh sets up).
set -u
mode=$1; minutes=$2; bin=$3; out=$4
step=${STEP:-30}
data=$(mktemp -d /tmp/tonrow-soak.XXXX)
cleanup() { [ -n "${pid:-}" ] && kill "$pid" 2>/dev/null; [ -n "${xp:-}" ] && kill "$xp" 2>/dev/null; rm -rf "$data"; }
trap cleanup EXIT
extra=()
if [ "$mode" = window ]; then
  export XDG_RUNTIME_DIR=${XDG_RUNTIME_DIR:-$data/xdg}; mkdir -p "$XDG_RUNTIME_DIR"
  if command -v pulseaudio >/dev/null; then
    pactl info >/dev/null 2>&1 || { pulseaudio -D --exit-idle-time=-1 2>/dev/null; sleep 1; }
    pactl list short sinks | grep -q tonrow_null || pactl load-module module-null-sink sink_name=tonrow_null >/dev/null
    pactl set-default-sink tonrow_null
  fi
  disp=:$((200 + RANDOM % 300)); Xvfb "$disp" -screen 0 1400x1400x24 >/dev/null 2>&1 & xp=$!; sleep 1
  export DISPLAY=$disp
else
  extra=(--headless)
fi
"$bin/Tonrow.Desktop" --data-dir "$data/d" --autoplay --session-stop loop "${extra[@]}" > "$data/out.txt" 2>&1 & pid=$!
start=$(date +%s)
printf "seconds\trss_mb\tsongs\n" > "$out"
while kill -0 "$pid" 2>/dev/null; do
  now=$(( $(date +%s) - start ))
  rss=$(awk '/VmRSS/{print int($2/1024)}' /proc/$pid/status 2>/dev/null)
  songs=$(grep -c "Update scocore" "$data/d/tonrow.log" 2>/dev/null)
  printf "%d\t%s\t%s\n" "$now" "${rss:-?}" "${songs:-0}" >> "$out"
  [ "$now" -ge $((minutes * 60)) ] && break
  sleep "$step"
done
