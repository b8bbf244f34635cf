#!/usr/bin/env bash
# Installs what the tests need on a fresh Debian machine that has only the .NET SDK:
# a virtual X server for the window smoke test, OpenGL in software, the XInput library (the
# window reads the X server's raw button events through it), xdotool (real clicks for the
# window click test), xdg-utils and file (the desktop entry's test: xdg-open tells a MIDI file
# by it), and the ALSA library for the sound-card test. That test needs no sound card and changes no system setting: it points
# ALSA_CONFIG_PATH, inside its own process only, at a configuration whose default device is
# ALSA's null device (it takes the samples and drops them), so nothing here touches
# /etc/asound.conf or ~/.asoundrc. strace lets a test read the system calls of a real save (that
# the folder is synced after a rename).
set -euo pipefail
need=()
command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb xauth)
dpkg -s libgl1-mesa-dri >/dev/null 2>&1 || need+=(libgl1-mesa-dri libgl1 libglx-mesa0)
dpkg -s libxi6 >/dev/null 2>&1 || need+=(libxi6)
command -v xdotool >/dev/null 2>&1 || need+=(xdotool)
# xdg-mime and xdg-open for the desktop entry's test (tools/install-desktop.sh).
command -v xdg-mime >/dev/null 2>&1 || need+=(xdg-utils)
command -v file >/dev/null 2>&1 || need+=(file)
command -v strace >/dev/null 2>&1 || need+=(strace)
# The library itself, whatever the package is called (libasound2, or libasound2t64 on newer releases).
if ! { /sbin/ldconfig -p 2>/dev/null || ldconfig -p 2>/dev/null; } | grep -q 'libasound\.so\.2'; then
  need+=(libasound2)
fi
if [ ${#need[@]} -gt 0 ]; then
  if [ "$(id -u)" -ne 0 ]; then SUDO=sudo; else SUDO=; fi
  export DEBIAN_FRONTEND=noninteractive
  $SUDO apt-get update -qq
  $SUDO apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null
fi
