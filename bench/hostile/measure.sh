#!/usr/bin/env bash
# Whole-process figures of the game and the content server against hostile content folders made
# by make-content.py. Build first: dotnet build Tonrow.slnx -c Release
#
#   measure.sh game FOLDER [--window] [--launches N] [--frames N]
#       starts the content server on FOLDER, runs the game against it N times on one fresh data
#       folder and prints, per launch, the peak memory, the time to the home screen and prefs.json's size
#   measure.sh server FOLDER FILE [CLIENTS]
#       starts the content server on FOLDER and fetches FILE with CLIENTS parallel clients (40);
#       prints the server's peak memory and its memory once the clients are done
set -euo pipefail
root="$(cd "$(dirname "$0")/../.." && pwd)"
bin="$root/src/Tonrow.Desktop/bin/Release/net10.0/Tonrow.Desktop.dll"
srv="$root/src/Tonrow.ContentServer/bin/Release/net10.0/Tonrow.ContentServer.dll"
work="$(mktemp -d /tmp/tonrow-measure.XXXXXX)"
port=$((20000 + RANDOM % 20000))
url="http://127.0.0.1:$port"

start_server() {
    /usr/bin/time -v -o "$work/server.time" dotnet "$srv" --content "$1" --urls "$url" >"$work/server.out" 2>&1 &
    timer=$!
    for _ in $(seq 100); do curl -fs "$url/" >/dev/null 2>&1 && break; sleep 0.1; done
    server=$(pgrep -P "$timer" -f Tonrow.ContentServer.dll)
    # A script stopped by an error takes its server with it.
    trap 'kill -TERM "$server" 2>/dev/null || true' EXIT
}
stop_server() {
    kill -TERM "$server"; wait "$timer" || true
    trap - EXIT
    echo "server peak: $(peak "$work/server.time")"
}
rss() { awk '/VmRSS/ {printf "%.0f MB", $2/1024}' "/proc/$1/status"; }
peak() { awk -F': ' '/Maximum resident/ {printf "%.0f MB", $2/1024}' "$1"; }

case "$1" in
game)
    folder="$2"; shift 2
    launches=1; frames=2400; window=0
    while [ $# -gt 0 ]; do
        case "$1" in
        --window) window=1 ;;
        --launches) launches="$2"; shift ;;
        --frames) frames="$2"; shift ;;
        esac; shift
    done
    start_server "$folder"
    data="$work/data"
    for n in $(seq "$launches"); do
        cmd=(dotnet "$bin" --data-dir "$data" --content-server "$url" --frames "$frames")
        if [ "$window" = 1 ]; then cmd=(xvfb-run -a "${cmd[@]}"); else cmd+=(--headless); fi
        /usr/bin/time -v -o "$work/game.time" "${cmd[@]}" >/dev/null 2>&1 || true
        peak=$(peak "$work/game.time")
        wall=$(awk -F': ' '/Elapsed/ {print $2}' "$work/game.time")
        # A launch that never reached home is reported as such, not the end of the script.
        home=$(grep -o 'home screen shown [0-9.]* s after the process started' "$data/tonrow.log" | tail -1 | grep -o '[0-9][0-9.]* s' | head -1 || true)
        icons=$(grep -c 'Load icon success' "$data/tonrow.log" || true)
        prefs=$(stat -c %s "$data/prefs.json" 2>/dev/null || echo 0)
        echo "launch $n: peak $peak, wall $wall, home after ${home:-never}, icons loaded $icons, prefs.json $prefs bytes"
        cp "$data/tonrow.log" "$work/tonrow-$n.log"
    done
    stop_server
    ;;
server)
    folder="$2"; file="$3"; clients="${4:-40}"
    start_server "$folder"
    echo "server idle: $(rss "$server")"
    for _ in $(seq "$clients"); do curl -fs -o /dev/null "$url/$file" & done
    wait $(jobs -p | grep -v "^$timer$") 2>/dev/null || true
    sleep 1
    echo "server after $clients clients of $file: $(rss "$server")"
    stop_server
    ;;
*) sed -n 2,12p "$0"; exit 2 ;;
esac
echo "logs in $work"
