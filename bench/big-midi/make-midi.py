#!/usr/bin/env python3
"""Writes large or odd MIDI files for whole-process measurements of the own-song import.

  make-midi.py OUT.mid --mb SIZE [--notes N] [--chord K] [--division D] [--tracks T] [--no-running-status]

A piano piece of T tracks (sixteenths of a line over one or two more): as many notes as fit in SIZE
megabytes (in chords of K notes), or N notes with the rest of the SIZE filled by system-exclusive events (so a file of the
largest size can hold few notes). --division sets the ticks per quarter note (1 leaves no tile length
that fits). --no-running-status writes eight bytes a note instead of six. The file is written in pieces, so the script stays small in memory.
"""
import argparse, struct

def varlen(v):
    out = [v & 0x7F]
    v >>= 7
    while v:
        out.append(0x80 | (v & 0x7F))
        v >>= 7
    return bytes(reversed(out))

def notes(count, step, first_pitch, offset, chord, running):
    # Chords of CHORD notes a step long, one after another: six bytes a note in running status (the
    # note-off a note-on of velocity 0), else eight (every event with its status, note-offs as such).
    on, off = (b"", b"") if running else (b"\x90", b"\x80")
    ev = bytearray(varlen(offset) + b"\x90")
    for i in range(0, count, chord):
        pitches = [(first_pitch + (i // chord * 7) % 24 + 3 * k) % 128 for k in range(min(chord, count - i))]
        for k, p in enumerate(pitches):
            ev += (b"\x00" + on if i or k else b"") + bytes((p, 80))
        for k, p in enumerate(pitches):
            ev += (varlen(step) if k == 0 else b"\x00") + off + bytes((p, 0 if running else 64))
    return bytes(ev)

def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("out")
    ap.add_argument("--mb", type=float, required=True)
    ap.add_argument("--notes", type=int)
    ap.add_argument("--division", type=int, default=480)
    ap.add_argument("--tracks", type=int, default=2)
    ap.add_argument("--chord", type=int, default=1)
    ap.add_argument("--no-running-status", action="store_true")
    a = ap.parse_args()
    step = max(1, a.division // 4)
    head = b"\x00\xFF\x51\x03\x07\xA1\x20" + b"\x00\xFF\x58\x04\x04\x02\x18\x08"
    end = b"\x00\xFF\x2F\x00"
    budget = int(a.mb * 1024 * 1024) - 14 - 8 * a.tracks - len(head) - 8 * a.tracks
    per_note = 8 if a.no_running_status else 6
    fill = budget // per_note
    total = min(fill, a.notes) if a.notes else fill
    each = total // a.tracks
    pad = budget - per_note * each * a.tracks
    sysex = b"\x00\xF0" + varlen(65532) + b"\x7E" * 65531 + b"\xF7"
    with open(a.out, "wb") as f:
        f.write(b"MThd" + struct.pack(">IHHH", 6, 1, a.tracks, a.division))
        for t in range(a.tracks):
            # The other tracks start half a step later, so the file is no song in the game's own layout.
            body = (head if t == 0 else b"") + notes(each, step, 72 - 24 * min(t, 2), 0 if t == 0 else max(1, step // 2), a.chord, not a.no_running_status)
            pads = pad // len(sysex) if t == 0 else 0
            f.write(b"MTrk" + struct.pack(">I", len(body) + pads * len(sysex) + len(end)) + body)
            for _ in range(pads):
                f.write(sysex)
            f.write(end)

if __name__ == "__main__":
    main()
