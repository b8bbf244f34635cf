#!/usr/bin/env python3
"""Builds content folders that a hostile or broken server could serve, for whole-process
measurements of the game and the content server (see measure.sh).

  make-content.py SAMPLE_CONTENT OUT_DIR

OUT_DIR/<scenario>/ is the sample content folder with one part made hostile:
  settings-60mb  remote-settings.json padded to 45 MB (60 MB once encrypted)
  icons-16k      four promotion entries whose icons are 16000x16000 PNGs (about 1 MB each)
  entries-15k    a promotion list of 15,000 entries, each with its own icon address
  song-100mb     songfiles/big.mid, 100 MB
"""
import json, os, shutil, struct, sys, zlib

def png(path, side):
    # A blank RGBA picture, compressed row by row so that it never sits whole in memory.
    def chunk(f, kind, data):
        f.write(struct.pack(">I", len(data)) + kind + data)
        f.write(struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF))
    comp = zlib.compressobj(9)
    row = b"\0" + b"\0" * (side * 4)
    idat = bytearray()
    for _ in range(side):
        idat += comp.compress(row)
    idat += comp.flush()
    with open(path, "wb") as f:
        f.write(b"\x89PNG\r\n\x1a\n")
        chunk(f, b"IHDR", struct.pack(">IIBBBBB", side, side, 8, 6, 0, 0, 0))
        chunk(f, b"IDAT", bytes(idat))
        chunk(f, b"IEND", b"")

def scenario(sample, out, name):
    d = os.path.join(out, name)
    shutil.rmtree(d, ignore_errors=True)
    shutil.copytree(sample, d)
    return d

def main():
    sample, out = sys.argv[1], sys.argv[2]
    os.makedirs(out, exist_ok=True)

    d = scenario(sample, out, "settings-60mb")
    path = os.path.join(d, "remote-settings.json")
    doc = json.load(open(path))
    doc["Padding"] = "x" * (45 * 1024 * 1024)
    json.dump(doc, open(path, "w"))

    d = scenario(sample, out, "icons-16k")
    entries = []
    for i in range(4):
        png(os.path.join(d, "icons", f"huge{i}.png"), 16000)
        entries.append({"name": f"Huge {i}", "iconUrl": "{server}/icons/huge%d.png" % i,
                        "storeUrl": "https://example.org/huge", "isPromoting": True, "videoUrl": ""})
    json.dump(entries, open(os.path.join(d, "promotion"), "w"))

    d = scenario(sample, out, "entries-15k")
    # Compact, so that the list stays under the game's 2 MB limit for it.
    entries = [{"name": f"A{i}", "iconUrl": "{server}/icons/tonrow-classics.png?%d" % i,
                "storeUrl": "https://e.org", "isPromoting": i % 2 == 0} for i in range(15000)]
    json.dump(entries, open(os.path.join(d, "promotion"), "w"), separators=(",", ":"))

    d = scenario(sample, out, "song-100mb")
    with open(os.path.join(d, "songfiles", "big.mid"), "wb") as f:
        for _ in range(100):
            f.write(os.urandom(1024 * 1024))

if __name__ == "__main__":
    main()
