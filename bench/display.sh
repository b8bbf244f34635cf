# Sourced by the bench and tool scripts for window runs.
#
# start_xvfb FILE [SCREEN]: a virtual X server of its own on a display no other server holds (the
# server picks a free one and writes its number to FILE once it takes clients); DISPLAY is set to
# it and its pid is in xp. SCREEN defaults to 1400x1400x24.
#
# start_display FOLDER: start_xvfb and, when PulseAudio is installed, a null sink as the default
# output so the game has a sound card. FOLDER takes the display file, and the PulseAudio runtime
# files when XDG_RUNTIME_DIR is not set.
#
# stop_display ends what either started, and gives a sound server that was running already its
# default output back.
start_xvfb() {
  Xvfb -displayfd 3 -screen 0 "${2:-1400x1400x24}" -nolisten tcp 3>"$1" >/dev/null 2>&1 & xp=$!
  for _ in $(seq 100); do [ -s "$1" ] && break; sleep 0.1; done
  [ -s "$1" ] || { echo "Xvfb did not start" >&2; return 1; }
  export DISPLAY=":$(tr -d '[:space:]' <"$1")"
}

start_display() {
  export XDG_RUNTIME_DIR=${XDG_RUNTIME_DIR:-$1/xdg}; mkdir -p "$XDG_RUNTIME_DIR"
  if command -v pulseaudio >/dev/null; then
    # A sound server that was running already (a desktop session's) gets its default output back at the end.
    if pactl info >/dev/null 2>&1; then prev_sink=$(pactl info | sed -n 's/^Default Sink: //p')
    else pulseaudio -D --exit-idle-time=-1 2>/dev/null; own_pulse=1; sleep 1; fi
    pactl list short sinks | grep -q tonrow_null || null_module=$(pactl load-module module-null-sink sink_name=tonrow_null)
    pactl set-default-sink tonrow_null
  fi
  start_xvfb "$1/display"
}

stop_display() {
  [ -n "${xp:-}" ] && kill "$xp" 2>/dev/null
  if [ -n "${own_pulse:-}" ]; then pulseaudio --kill 2>/dev/null
  else
    [ -n "${prev_sink:-}" ] && pactl set-default-sink "$prev_sink" 2>/dev/null
    [ -n "${null_module:-}" ] && pactl unload-module "$null_module" 2>/dev/null
  fi
  xp=; own_pulse=; prev_sink=; null_module=
}
