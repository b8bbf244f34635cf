#!/usr/bin/env bash
# How many mouse clicks reach the game in the real window, by how long the button is held: clicks
# of 0, 4, 10 and 80 ms made through XTEST (xdotool), CLICKS of each, on a button (the home
# screen's Daily button, which opens its popup) and on a tile (the start tile, which starts the
# run). A click counts only when the game acted on it: the counts are the game's own analytics
# lines ("Open Popup" DailyRewardPopUp, "Song start"). The lengths take turns, so a busy spell of
# the machine falls on all of them alike. Runs the Release build, under a virtual X server when no
# display is set. Needs xdotool and ImageMagick (import, convert: the start tile's lane is read
# from the window's picture).
#
#   bash tools/short-clicks.sh [CLICKS] [DURATIONS_MS]        # defaults: 20 "0 4 10 80"
set -euo pipefail
clicks=${1:-20}
read -r -a durations <<<"${2:-0 4 10 80}"
for tool in xdotool import convert; do
    command -v "$tool" >/dev/null || { echo "short-clicks: $tool is missing (apt-get install xdotool imagemagick)" >&2; exit 2; }
done
root=$(cd "$(dirname "$0")/.." && pwd)
dotnet build "$root/src/Tonrow.Desktop" -c Release -v quiet -nologo >/dev/null
program="$root/src/Tonrow.Desktop/bin/Release/net10.0/Tonrow.Desktop.dll"
work=$(mktemp -d /tmp/tonrow-short-clicks.XXXXXX)
data="$work/data"
events="$data/analytics.jsonl"
pid=
xp=
# Every step goes on whatever the one before it gave: under set -e, the game's exit status from
# wait would end the clean-up there and leave the X server and the folder behind.
cleanup() {
    if [ -n "$pid" ]; then kill "$pid" 2>/dev/null || true; wait "$pid" 2>/dev/null || true; fi
    if [ -n "$xp" ]; then kill "$xp" 2>/dev/null || true; fi
    rm -rf "$work"
}
trap cleanup EXIT

if [ -z "${DISPLAY:-}" ]; then
    . "$root/bench/display.sh"
    start_xvfb "$work/display" 1280x1024x24 || exit 1
fi

echo "load average before: $(cut -d' ' -f1-3 /proc/loadavg)"
dotnet "$program" --data-dir "$data" >"$work/game.log" 2>&1 &
pid=$!

die() {
    echo "short-clicks: $*" >&2
    tail -n 20 "$work/game.log" >&2
    [ -f "$work/shot.png" ] && cp "$work/shot.png" /tmp/tonrow-short-clicks-last.png && echo "the window's last picture: /tmp/tonrow-short-clicks-last.png" >&2
    exit 1
}
count() { if [ -f "$events" ]; then grep -c -F -- "$1" "$events" || true; else echo 0; fi; }
# Waits until more lines hold $1 than $2; false after $3 seconds.
wait_for() {
    local end=$(( $(date +%s%N) + ${3%.*} * 1000000000 ))
    while [ "$(count "$1")" -le "$2" ]; do
        kill -0 "$pid" 2>/dev/null || die "the game stopped"
        [ "$(date +%s%N)" -lt "$end" ] || return 1
        sleep 0.05
    done
}

for _ in $(seq 600); do
    win=$(xdotool search --onlyvisible --pid "$pid" 2>/dev/null | head -n 1 || true)
    [ -n "$win" ] && break
    kill -0 "$pid" 2>/dev/null || die "the game stopped before its window opened"
    sleep 0.1
done
[ -n "$win" ] || die "no window"

# A click of $3 milliseconds at ($1, $2) in the window; 0 sends the release right after the press.
click() {
    local hold=()
    [ "$3" -gt 0 ] && hold=(sleep "$(awk -v ms="$3" 'BEGIN { printf "%.3f", ms / 1000 }')")
    xdotool mousemove --window "$win" "$1" "$2" sleep 0.05 mousedown 1 "${hold[@]}" mouseup 1
}
shot() { import -window "$win" "$work/shot.png"; }
# The colour at ($1, $2) of the last picture, as "R G B" from 0 to 255.
pixel() { convert "$work/shot.png" -format "%[fx:int(255*p{$1,$2}.r)] %[fx:int(255*p{$1,$2}.g)] %[fx:int(255*p{$1,$2}.b)]" info:; }
lane_x=(67 202 337 472)

# The board is ready when its start tile shows its key chip; a free-gift offer over it is closed first.
start_lane() {
    local r g b lane
    for _ in $(seq 40); do
        shot
        read -r r g b <<<"$(pixel 270 656)"
        if [ "$r" -gt 200 ] && [ "$g" -gt 140 ] && [ "$b" -lt 120 ]; then xdotool key Escape; sleep 1; continue; fi
        for lane in 0 1 2 3; do
            read -r r g b <<<"$(pixel "${lane_x[$lane]}" 720)"
            [ "$b" -gt 200 ] && [ "$r" -lt 120 ] || continue
            read -r r g b <<<"$(pixel "${lane_x[$lane]}" 766)"
            if [ "$r" -gt 75 ]; then echo "$lane"; return 0; fi
        done
        sleep 0.5
    done
    return 1
}

wait_for '"HomeUI"' 0 90 || die "the home screen did not open"
sleep 2
# The first start greets with the first song: its PLAY opens the board.
starts=$(count '"Level Start"')
for _ in 1 2 3; do click 270 575 80; wait_for '"Level Start"' "$starts" 5 && break; done
[ "$(count '"Level Start"')" -gt "$starts" ] || die "the first song did not open"

declare -A tile button
for d in "${durations[@]}"; do tile[$d]=0; button[$d]=0; done

# On a tile: a click that starts the run counts; the pause card's RESTART brings a new start tile.
for _ in $(seq "$clicks"); do
    for d in "${durations[@]}"; do
        sleep 1
        lane=$(start_lane) || die "no start tile on the board"
        before=$(count '"Song start"')
        click "${lane_x[$lane]}" 720 "$d"
        wait_for '"Song start"' "$before" 2 || continue
        tile[$d]=$(( tile[$d] + 1 ))
        sleep 0.2
        xdotool key Escape
        sleep 0.8
        starts=$(count '"Level Start"')
        for _ in 1 2 3; do click 270 535 80; wait_for '"Level Start"' "$starts" 5 && break; done
        [ "$(count '"Level Start"')" -gt "$starts" ] || die "RESTART did not start the song again"
    done
done

# Before the first tap, Escape leaves the board for home.
start_lane >/dev/null || die "no start tile on the board"
homes=$(count '"HomeUI"')
xdotool key Escape
wait_for '"HomeUI"' "$homes" 10 || die "Escape did not go home"
sleep 2

# On a button: a click that opens the daily popup counts; Escape closes it again.
for _ in $(seq "$clicks"); do
    for d in "${durations[@]}"; do
        before=$(count 'DailyRewardPopUp')
        click 493 312 "$d"
        wait_for 'DailyRewardPopUp' "$before" 2 || continue
        button[$d]=$(( button[$d] + 1 ))
        sleep 0.5
        xdotool key Escape
        sleep 1
    done
done

echo "load average after: $(cut -d' ' -f1-3 /proc/loadavg)"
printf "clicks that reached the game, of %d each:\n" "$clicks"
printf "%-28s" "held for"; for d in "${durations[@]}"; do printf "%8s" "$d ms"; done; echo
printf "%-28s" "on a button (Daily)"; for d in "${durations[@]}"; do printf "%8d" "${button[$d]}"; done; echo
printf "%-28s" "on a tile (the start tile)"; for d in "${durations[@]}"; do printf "%8d" "${tile[$d]}"; done; echo
