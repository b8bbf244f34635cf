#!/usr/bin/env bash
# Whole-process start-up and memory of the desktop program, for one build or two side by side.
#
#   bash bench/startup.sh window|headless RUNS BIN_DIR [BIN_DIR_B]
#
# BIN_DIR holds a built Tonrow.Desktop (src/Tonrow.Desktop/bin/Release/net10.0, or a copy of an
# older build). Each run is a cold start (a new data folder) followed by a warm start on the same
# folder; with two builds the runs alternate A, B, A, B so both see the same machine. A run waits
# for the log's "home screen shown X s after the process started", stays HOME_WAIT seconds on the
# home screen and then reads the process's resident memory (VmRSS) and its peak (VmHWM).
# One line per start: build, cold|warm, seconds to home, RSS MB, peak MB; medians at the end.
# Window runs use one Xvfb and a PulseAudio null sink (apt-get install xvfb pulseaudio).
set -u
mode=$1; runs=$2; shift 2
bins=("$@")
home_wait=${HOME_WAIT:-3}
work=$(mktemp -d /tmp/tonrow-startup.XXXX)
cleanup() { [ "$mode" = window ] && stop_display; [ -n "${KEEP:-}" ] || rm -rf "$work"; }
trap cleanup EXIT
if [ "$mode" = window ]; then
  . "$(dirname "$0")/display.sh"; start_display "$work"
  extra=()
else
  extra=(--headless)
fi

one() { # bin data label
  local bin=$1 data=$2 label=$3 pid t rss hwm before
  # The log is appended to by every start on the folder: wait for one more line than before.
  before=$(grep -c "home screen shown" "$data/tonrow.log" 2>/dev/null); before=${before:-0}
  "$bin/Tonrow.Desktop" --data-dir "$data" "${extra[@]}" > "$work/out.txt" 2>&1 & pid=$!
  for _ in $(seq 1 600); do
    [ "$(grep -c "home screen shown" "$data/tonrow.log" 2>/dev/null)" -gt "$before" ] 2>/dev/null && break
    kill -0 "$pid" 2>/dev/null || break
    sleep 0.05
  done
  sleep "$home_wait"
  rss=$(awk '/VmRSS/{print int($2/1024)}' /proc/$pid/status 2>/dev/null)
  hwm=$(awk '/VmHWM/{print int($2/1024)}' /proc/$pid/status 2>/dev/null)
  kill "$pid" 2>/dev/null; wait "$pid" 2>/dev/null
  t=$(grep -o "home screen shown [0-9.]* s" "$data/tonrow.log" | tail -n1 | awk '{print $4}')
  echo "$label ${t:-none} ${rss:-?} ${hwm:-?}"
}

for i in $(seq 1 "$runs"); do
  for k in "${!bins[@]}"; do
    b=${bins[$k]}; tag=$([ "$k" = 0 ] && echo A || echo B)
    d="$work/data-$tag-$i"
    one "$b" "$d" "$tag cold" | tee -a "$work/results"
    one "$b" "$d" "$tag warm" | tee -a "$work/results"
  done
done
echo "median: build start seconds rss_MB peak_MB"
for tag in A B; do for kind in cold warm; do
  grep "^$tag $kind " "$work/results" | awk -v t="$tag" -v k="$kind" '
    { s[NR]=$3; r[NR]=$4; p[NR]=$5 }
    function med(a, n,  i, j, x) { for (i=1;i<=n;i++) for (j=i+1;j<=n;j++) if (a[j]<a[i]) { x=a[i]; a[i]=a[j]; a[j]=x }; return n%2 ? a[(n+1)/2] : (a[n/2]+a[n/2+1])/2 }
    END { if (NR) printf "%s %s %.2f %d %d (n=%d)\n", t, k, med(s,NR), med(r,NR), med(p,NR), NR }'
done; done
