#!/usr/bin/env bash
# Puts Tonrow in the desktop's menus and makes it the program that opens MIDI files (audio/midi,
# audio/x-midi) for this user: a launcher in ~/.local/bin, tonrow.desktop in
# $XDG_DATA_HOME/applications, the icon in the hicolor theme, and the MIME default through xdg-mime.
# A MIDI file opened from a file manager goes to `--play FILE`: into the Tonrow already running on
# the data folder, or a new one. Needs xdg-utils (apt-get install xdg-utils).
#   bash tools/install-desktop.sh              # builds the Release program first
#   bash tools/install-desktop.sh --no-build   # uses the program as built
set -euo pipefail
repo=$(cd "$(dirname "$0")/.." && pwd)
build=1
for a in "$@"; do
  case "$a" in
    --no-build) build=0 ;;
    *) echo "install-desktop: unknown option $a" >&2; exit 2 ;;
  esac
done
command -v xdg-mime >/dev/null 2>&1 || { echo "install-desktop: xdg-mime is missing (apt-get install xdg-utils)" >&2; exit 1; }
dotnet=$(command -v dotnet || true)
[ -n "$dotnet" ] || { echo "install-desktop: dotnet is not on the PATH" >&2; exit 1; }
dotnet=$(readlink -f "$dotnet")
program="$repo/src/Tonrow.Desktop/bin/Release/net10.0/Tonrow.Desktop.dll"
if [ "$build" = 1 ]; then "$dotnet" build "$repo/src/Tonrow.Desktop" -c Release -v quiet -nologo >&2; fi
[ -f "$program" ] || { echo "install-desktop: $program is not built (run without --no-build)" >&2; exit 1; }

data=${XDG_DATA_HOME:-$HOME/.local/share}
bin=${XDG_BIN_HOME:-$HOME/.local/bin}
apps="$data/applications"
icons="$data/icons/hicolor/scalable/apps"
mkdir -p "$bin" "$apps" "$icons"

# The launcher: with a file, play it (a running Tonrow takes it over); without, open the game.
launcher="$bin/tonrow"
tmp=$(mktemp "$bin/.tonrow.XXXXXX")
cat > "$tmp" <<EOF
#!/bin/sh
if [ "\$#" -gt 0 ]; then exec "$dotnet" "$program" --play "\$1"; fi
exec "$dotnet" "$program"
EOF
chmod 755 "$tmp"
mv -f "$tmp" "$launcher"

cp "$repo/tools/desktop/tonrow.svg" "$icons/tonrow.svg"

# %f is the one file opened. The launcher's path is quoted only when it must be: xdg-open's plain
# fallback (no desktop environment) takes the first word of Exec as it stands.
case "$launcher" in
  *[!A-Za-z0-9/._+-]*) exec_line="\"$launcher\" %f" ;;
  *) exec_line="$launcher %f" ;;
esac
desktop="$apps/tonrow.desktop"
tmp=$(mktemp "$apps/.tonrow.XXXXXX")
cat > "$tmp" <<EOF
[Desktop Entry]
Type=Application
Version=1.0
Name=Tonrow
GenericName=Piano rhythm game
Comment=Play MIDI songs as piano tiles
Exec=$exec_line
Icon=tonrow
Terminal=false
Categories=Game;MusicalGame;Music;
MimeType=audio/midi;audio/x-midi;
Keywords=piano;midi;tiles;rhythm;
EOF
mv -f "$tmp" "$desktop"

xdg-mime default tonrow.desktop audio/midi audio/x-midi
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$apps" || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$data/icons/hicolor" || true
echo "installed $desktop (opens audio/midi and audio/x-midi) and $launcher"
