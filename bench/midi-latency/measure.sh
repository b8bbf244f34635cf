#!/usr/bin/env bash
# What a MIDI key costs on its way to the sound, measured in the real program: a script plays keys
# into a FIFO named with --midi-in (the same reading code as a keyboard's device), the game stamps
# each message on arrival, notes the frame that takes it and the mixer buffer that first holds its
# sound (TONROW_MIDI_LATENCY), and prints the figures when it stops.
#
#   bench/midi-latency/measure.sh [--song ID] [--seconds N] [--null-audio] [--headless]
#
# --null-audio gives a machine without a sound card ALSA's null device, so the mixer is pulled by a
# real audio thread as on a sound card (otherwise a silent game mixes nothing to measure).
set -euo pipefail
song=the-entertainer seconds=75 null_audio=0 window=(xvfb-run -a)
while [ $# -gt 0 ]; do
  case "$1" in
    --song) song=$2; shift ;;
    --seconds) seconds=$2; shift ;;
    --null-audio) null_audio=1 ;;
    --headless) window=() ;;
    *) echo "unknown option $1" >&2; exit 2 ;;
  esac
  shift
done
repo=$(cd "$(dirname "$0")/../.." && pwd)
work=$(mktemp -d /tmp/tonrow-midi-latency.XXXXXX)
[ "${KEEP:-0}" = 1 ] && echo "kept $work" || trap 'rm -rf "$work"' EXIT
mkfifo "$work/keyboard"
if [ "$null_audio" = 1 ]; then
  mkdir -p "$work/home"
  printf 'pcm.!default { type null }\nctl.!default { type hw card 0 }\n' > "$work/home/.asoundrc"
  export HOME="$work/home"
fi
flags=()
[ ${#window[@]} -eq 0 ] && flags+=(--headless)
dotnet build "$repo/src/Tonrow.Desktop" -c Release -v q -nologo >/dev/null
# Keys at twelve a second: each touches the next tile on screen, so the run is played ahead of time.
python3 - "$work/keyboard" "$seconds" <<'PY' &
import os, sys, time
fifo, seconds = sys.argv[1], float(sys.argv[2])
fd = os.open(fifo, os.O_WRONLY)
end = time.monotonic() + seconds
key = 0
while time.monotonic() < end:
    note = 48 + key % 24
    os.write(fd, bytes([0x90, note, 100]))
    time.sleep(0.03)
    os.write(fd, bytes([0x80, note, 64]))
    time.sleep(1 / 12 - 0.03)
    key += 1
os.close(fd)
PY
writer=$!
TONROW_MIDI_LATENCY="$work/latency.csv" "${window[@]}" dotnet "$repo/src/Tonrow.Desktop/bin/Release/net10.0/Tonrow.Desktop.dll" \
  "${flags[@]}" --data-dir "$work/data" --play "$song" --midi-in "$work/keyboard" --frames $(( (seconds + 6) * 60 )) >/dev/null 2>&1 || true
kill "$writer" 2>/dev/null || true
grep -h "Audio\] device\|runs silent\|key latency" "$work/data/tonrow.log" | sed 's/^[0-9:.]* //'
python3 - "$work/latency.csv" <<'PY'
import csv, sys, statistics
rows = list(csv.DictReader(open(sys.argv[1])))
if not rows: sys.exit("no key was measured")
for col in ("arrival_to_frame_ms", "frame_to_mix_ms", "total_ms"):
    v = sorted(float(r[col]) for r in rows)
    q = lambda p: v[min(len(v) - 1, round(p * (len(v) - 1)))]
    print(f"{col:22} n={len(v):4}  min {v[0]:6.2f}  median {q(0.5):6.2f}  mean {statistics.mean(v):6.2f}  p95 {q(0.95):6.2f}  max {v[-1]:6.2f}")
PY
