# Sourced by the bench scripts for window runs: a virtual X server of its own (DISPLAY, its pid in
# xp) and, when PulseAudio is installed, a null sink as the default output so the game has a
# sound card. $1: a folder for the PulseAudio runtime files when XDG_RUNTIME_DIR is not set.
# stop_display ends what start_display started.
start_display() {
  export XDG_RUNTIME_DIR=${XDG_RUNTIME_DIR:-$1/xdg}; mkdir -p "$XDG_RUNTIME_DIR"
  if command -v pulseaudio >/dev/null; then
    pactl info >/dev/null 2>&1 || { pulseaudio -D --exit-idle-time=-1 2>/dev/null; own_pulse=1; sleep 1; }
    pactl list short sinks | grep -q tonrow_null || pactl load-module module-null-sink sink_name=tonrow_null >/dev/null
    pactl set-default-sink tonrow_null
  fi
  # A display no other server holds, or the game would draw on someone else's.
  local n=$((200 + RANDOM % 300))
  while [ -e "/tmp/.X$n-lock" ] || [ -e "/tmp/.X11-unix/X$n" ]; do n=$((n + 1)); done
  disp=:$n; Xvfb "$disp" -screen 0 1400x1400x24 >/dev/null 2>&1 & xp=$!; sleep 1
  export DISPLAY=$disp
}

stop_display() {
  [ -n "${xp:-}" ] && kill "$xp" 2>/dev/null
  [ -n "${own_pulse:-}" ] && pulseaudio --kill 2>/dev/null
  xp=; own_pulse=
}
