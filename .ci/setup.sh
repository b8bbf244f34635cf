#!/usr/bin/env bash
# Installs what the tests need on a fresh Debian machine that has only the .NET SDK:
# a virtual X server for the window smoke test, OpenGL in software, the ALSA library.
set -euo pipefail
need=()
command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb xauth)
dpkg -s libgl1-mesa-dri >/dev/null 2>&1 || need+=(libgl1-mesa-dri libgl1 libglx-mesa0)
dpkg -s libasound2 >/dev/null 2>&1 || need+=(libasound2)
if [ ${#need[@]} -gt 0 ]; then
  if [ "$(id -u)" -ne 0 ]; then SUDO=sudo; else SUDO=; fi
  export DEBIAN_FRONTEND=noninteractive
  $SUDO apt-get update -qq
  $SUDO apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null
fi
