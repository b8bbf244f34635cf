#!/usr/bin/env python3
"""Trains the note scorer the importer uses to find a tune inside one part (TuneNotes.cs).

Reads POP909-style files (tracks MELODY, BRIDGE, PIANO), merges every note into one part as a
piano cover has them, computes for every note the features TuneNotes.Features computes, fits a
regularised logistic regression (is the note a MELODY note?), picks the line with the same
dynamic programme as the importer and reports note-level accuracy, held out by k-fold
cross-validation over songs. The final weights (fitted on every song) are written as JSON.

  python3 tools/tune-model/train.py --dir /work/shared/data/pop909-dev --out tools/tune-model/weights.json

Python 3, standard library only.
"""
import argparse
import json
import math
import os
import random
import statistics

# ---------------------------------------------------------------- reading

def _varlen(d, p):
    v = 0
    while True:
        b = d[p]; p += 1
        v = (v << 7) | (b & 0x7F)
        if b < 0x80:
            return v, p


def read_midi(data):
    """(division, [(track name, [(tick, length, pitch, velocity)])])"""
    ntracks = int.from_bytes(data[10:12], "big")
    division = int.from_bytes(data[12:14], "big")
    pos = 14
    tracks = []
    for _ in range(ntracks):
        length = int.from_bytes(data[pos + 4:pos + 8], "big")
        body = data[pos + 8:pos + 8 + length]
        pos += 8 + length
        p, tick, status, name, open_, notes = 0, 0, 0, None, {}, []
        while p < len(body):
            dt, p = _varlen(body, p)
            tick += dt
            b = body[p]
            if b == 0xFF:
                mtype = body[p + 1]
                ln, q = _varlen(body, p + 2)
                if mtype == 0x03 and name is None:
                    name = body[q:q + ln].decode("latin-1")
                p = q + ln
                continue
            if b in (0xF0, 0xF7):
                ln, q = _varlen(body, p + 1)
                p = q + ln
                continue
            if b & 0x80:
                status = b; p += 1
            kind, ch = status & 0xF0, status & 0x0F
            size = 1 if kind in (0xC0, 0xD0) else 2
            d1 = body[p]; d2 = body[p + 1] if size == 2 else 0
            p += size
            if ch == 9 or kind not in (0x80, 0x90):
                continue
            key = (ch, d1)
            if kind == 0x90 and d2 > 0:
                open_.setdefault(key, []).append((tick, d2))
            elif open_.get(key):
                on, vel = open_[key].pop()
                notes.append((on, tick - on, d1, vel))
        tracks.append((name or "", notes))
    return division, tracks


def merged_notes(path):
    """Every note of the file in one part, tidied as the importer does: one strike per key and tick."""
    with open(path, "rb") as f:
        division, tracks = read_midi(f.read())
    raw = []
    for name, notes in tracks:
        for tick, length, pitch, vel in notes:
            raw.append([tick, max(1, length), pitch, max(1, vel), name.upper() == "MELODY"])
    raw.sort(key=lambda n: (n[0], n[2], not n[4]))
    out = []
    for n in raw:
        if out and out[-1][0] == n[0] and out[-1][2] == n[2]:
            out[-1][1] = max(out[-1][1], n[1]); out[-1][3] = max(out[-1][3], n[3]); out[-1][4] |= n[4]
            continue
        out.append(n)
    last = {}
    for n in out:
        prev = last.get(n[2])
        if prev is not None and prev[0] + prev[1] > n[0]:
            prev[1] = n[0] - prev[0]
        last[n[2]] = n
    return division, out

# ---------------------------------------------------------------- features (as TuneNotes.Features)

FEATURES = ["bias", "top", "below_top", "softer_than_onset", "louder_than_around", "under_held",
            "above_register", "length", "chord", "lowest"]
WINDOW_QUARTERS = 8


def features(notes, division):
    """notes sorted by tick then pitch: [tick, length, pitch, velocity, ...]; one feature row each."""
    n = len(notes)
    starts = [0]
    for i in range(1, n):
        if notes[i][0] != notes[i - 1][0]:
            starts.append(i)
    starts.append(n)
    m = len(starts) - 1
    on_tick = [notes[starts[k]][0] for k in range(m)]
    top = [notes[starts[k + 1] - 1][2] for k in range(m)]
    low = [notes[starts[k]][2] for k in range(m)]
    loud = [max(notes[i][3] for i in range(starts[k], starts[k + 1])) for k in range(m)]
    # Around each onset (WINDOW_QUARTERS either side): the mean top pitch and the mean velocity.
    half = WINDOW_QUARTERS * division
    reg, vel = [0.0] * m, [0.0] * m
    a = b = 0
    sum_top = 0.0; sum_vel = 0.0; cnt_vel = 0
    for k in range(m):
        while b < m and on_tick[b] <= on_tick[k] + half:
            sum_top += top[b]
            for i in range(starts[b], starts[b + 1]):
                sum_vel += notes[i][3]; cnt_vel += 1
            b += 1
        while on_tick[a] < on_tick[k] - half:
            sum_top -= top[a]
            for i in range(starts[a], starts[a + 1]):
                sum_vel -= notes[i][3]; cnt_vel -= 1
            a += 1
        reg[k] = sum_top / (b - a)
        vel[k] = sum_vel / cnt_vel
    rows = []
    sounding = []  # (end, pitch, length) of notes from earlier onsets
    for k in range(m):
        t = on_tick[k]
        sounding = [s for s in sounding if s[0] > t]
        for i in range(starts[k], starts[k + 1]):
            tick, length, pitch, v = notes[i][0], notes[i][1], notes[i][2], notes[i][3]
            held = any(p > pitch and e - t > max(1, ln // 4) for e, p, ln in sounding)
            count = starts[k + 1] - starts[k]
            rows.append([
                1.0,
                1.0 if pitch == top[k] else 0.0,
                (top[k] - pitch) / 12.0,
                (loud[k] - v) / 16.0,
                (v - vel[k]) / 16.0,
                1.0 if held else 0.0,
                (pitch - reg[k]) / 12.0,
                max(-3.0, min(3.0, math.log2(length / division))),
                min(4, count - 1) / 4.0,
                1.0 if count > 1 and pitch == low[k] else 0.0,
            ])
        for i in range(starts[k], starts[k + 1]):
            sounding.append((notes[i][0] + notes[i][1], notes[i][2], notes[i][1]))
    return rows

# ---------------------------------------------------------------- the line (as TuneNotes.Line)

LOOK_BACK = 24


def line(notes, scores, division, leap, cut, restart):
    """The monophonic line of most score: at most one note per onset; leaps and cut-off notes cost."""
    n = len(notes)
    best = [0.0] * n
    prev = [-1] * n
    # The best line ending before each onset (a prefix maximum), for lines that begin again after a rest.
    prefix_best, prefix_arg = [], []
    onset_first = []  # index of the first note of each onset
    run_best, run_arg = 0.0, -1
    k = -1
    for i in range(n):
        if i == 0 or notes[i][0] != notes[i - 1][0]:
            # Lines ended at earlier onsets are now complete.
            if i > 0:
                for j in range(onset_first[-1], i):
                    if best[j] > run_best:
                        run_best, run_arg = best[j], j
            onset_first.append(i)
            prefix_best.append(run_best); prefix_arg.append(run_arg)
            k += 1
        t, pitch = notes[i][0], notes[i][2]
        b, arg = prefix_best[k] - restart, prefix_arg[k]
        lo = max(0, onset_first[k] - LOOK_BACK)
        for j in range(onset_first[k] - 1, lo - 1, -1):
            end = notes[j][0] + notes[j][1]
            c = leap * min(12, abs(pitch - notes[j][2])) / 12.0
            if end > t:
                c += cut * (end - t) / notes[j][1]
            v = best[j] - c
            if v > b:
                b, arg = v, j
        if arg < 0 and b < 0:
            b = 0.0
        best[i] = scores[i] + b
        prev[i] = arg
    chosen = [False] * n
    top = max(range(n), key=lambda i: best[i]) if n else -1
    if n and best[top] > 0:
        i = top
        while i >= 0:
            chosen[i] = True
            i = prev[i]
    return chosen

# ---------------------------------------------------------------- parts (as TuneParts.Features)

PART_FEATURES = ["repeats", "single", "velocity", "register", "onsets", "steps", "bars"]


def part_features(notes, division, start, end, mean_velocity, most_onsets):
    """One part's row: notes [tick, length, pitch, velocity]; the piece's span, mean velocity and the most onsets of a part."""
    by = {}
    for n in notes:
        by.setdefault(n[0], []).append(n)
    ticks = sorted(by)
    top = [max(x[2] for x in by[t]) for t in ticks]
    single = sum(1 for t in ticks if len(set(x[2] for x in by[t])) == 1) / len(ticks)
    repeats = sum(1 for i in range(1, len(top)) if top[i] == top[i - 1]) / max(1, len(top) - 1)
    steps = sum(min(12, abs(top[i] - top[i - 1])) for i in range(1, len(top))) / max(1, len(top) - 1)
    bar = 4 * division
    bars = len(set((t - start) // bar for t in ticks)) / ((end - start) // bar + 1)
    velocity = sum(n[3] for n in notes) / len(notes)
    return [repeats, single, (velocity - mean_velocity) / 16.0, (sum(top) / len(top) - 66) / 12.0,
            math.log(len(ticks) / most_onsets), steps / 4.0, bars]


def file_parts(path):
    """(rows, index of the MELODY part) of a file, one row per track with notes."""
    with open(path, "rb") as f:
        division, tracks = read_midi(f.read())
    used = [(name.upper(), notes) for name, notes in tracks if notes]
    every = [n for _, notes in used for n in notes]
    start, end = min(n[0] for n in every), max(n[0] + n[1] for n in every)
    mean_velocity = sum(n[3] for n in every) / len(every)
    most = max(len(set(n[0] for n in notes)) for _, notes in used)
    rows = [part_features(notes, division, start, end, mean_velocity, most) for _, notes in used]
    names = [name for name, _ in used]
    return rows, names.index("MELODY") if "MELODY" in names else -1


def fit_choice(files, l2, iterations=15):
    """Conditional logit: in each file one part is the tune; softmax of w·x over its parts."""
    d = len(files[0][0][0])
    w = [0.0] * d
    for _ in range(iterations):
        g = [l2 * v for v in w]
        H = [[l2 if a == b else 0.0 for b in range(d)] for a in range(d)]
        for rows, truth in files:
            z = [score(w, x) for x in rows]
            mz = max(z)
            e = [math.exp(v - mz) for v in z]
            s = sum(e)
            p = [v / s for v in e]
            mean = [sum(p[k] * rows[k][a] for k in range(len(rows))) for a in range(d)]
            for a in range(d):
                g[a] += mean[a] - rows[truth][a]
                for b in range(d):
                    H[a][b] += sum(p[k] * rows[k][a] * rows[k][b] for k in range(len(rows))) - mean[a] * mean[b]
        step = solve(H, g)
        w = [wi - si for wi, si in zip(w, step)]
    return w


def train_parts(folder, folds, l2, rng):
    files = [file_parts(os.path.join(folder, f)) for f in sorted(os.listdir(folder)) if f.endswith(".mid")]
    files = [f for f in files if f[1] >= 0 and len(f[0]) > 1]
    order = list(range(len(files)))
    rng.shuffle(order)
    right = 0
    for fold in range(folds):
        test = [files[i] for k, i in enumerate(order) if k % folds == fold]
        w = fit_choice([files[i] for k, i in enumerate(order) if k % folds != fold], l2)
        right += sum(1 for rows, truth in test if max(range(len(rows)), key=lambda k: score(w, rows[k])) == truth)
    print(f"parts: held out ({folds}-fold, {len(files)} files): the tune part chosen in {right / len(files):.3f}")
    w = fit_choice(files, l2)
    print("part weights:", ", ".join(f"{n} {v:.3f}" for n, v in zip(PART_FEATURES, w)))
    return w

# ---------------------------------------------------------------- fitting

def fit(X, y, l2, iterations=12):
    d = len(X[0])
    w = [0.0] * d
    for _ in range(iterations):
        g = [0.0] * d
        H = [[0.0] * d for _ in range(d)]
        for x, t in zip(X, y):
            z = sum(wi * xi for wi, xi in zip(w, x))
            p = 1 / (1 + math.exp(-max(-30, min(30, z))))
            e = p - t
            s = p * (1 - p)
            for a in range(d):
                g[a] += e * x[a]
                sa = s * x[a]
                if sa:
                    Ha = H[a]
                    for b in range(a, d):
                        Ha[b] += sa * x[b]
        for a in range(d):
            for b in range(a):
                H[a][b] = H[b][a]
            if a > 0:
                g[a] += l2 * w[a]; H[a][a] += l2
            H[a][a] += 1e-9
        step = solve(H, g)
        w = [wi - si for wi, si in zip(w, step)]
    return w


def solve(A, b):
    n = len(b)
    M = [row[:] + [b[i]] for i, row in enumerate(A)]
    for c in range(n):
        p = max(range(c, n), key=lambda r: abs(M[r][c]))
        M[c], M[p] = M[p], M[c]
        for r in range(n):
            if r != c and M[c][c]:
                f = M[r][c] / M[c][c]
                for k in range(c, n + 1):
                    M[r][k] -= f * M[c][k]
    return [M[i][n] / M[i][i] if M[i][i] else 0.0 for i in range(n)]


def score(w, x):
    return sum(wi * xi for wi, xi in zip(w, x))


def accuracy(songs, w, params):
    accs = []
    for division, notes, rows in songs:
        s = [score(w, x) for x in rows]
        chosen = line(notes, s, division, *params)
        ok = sum(1 for n, c in zip(notes, chosen) if c == n[4])
        accs.append(ok / len(notes))
    return accs


def main():
    ap = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    ap.add_argument("--dir", required=True, help="folder of NNN.mid files with MELODY/BRIDGE/PIANO tracks")
    ap.add_argument("--out", default=None, help="where to write the weights (JSON)")
    ap.add_argument("--folds", type=int, default=5)
    ap.add_argument("--l2", type=float, default=10.0)
    ap.add_argument("--sample", type=int, default=300, help="training notes taken per song")
    ap.add_argument("--songs", type=int, default=0, help="use only this many songs (0: all)")
    a = ap.parse_args()
    files = sorted(f for f in os.listdir(a.dir) if f.endswith(".mid"))
    if a.songs:
        files = files[:a.songs]
    songs = []
    for f in files:
        division, notes = merged_notes(os.path.join(a.dir, f))
        if notes:
            songs.append((division, notes, features(notes, division)))
    rng = random.Random(1)
    part_weights = train_parts(a.dir, a.folds, 1.0, rng)

    def training(subset):
        X, y = [], []
        for division, notes, rows in subset:
            idx = list(range(len(notes)))
            rng.shuffle(idx)
            for i in idx[:a.sample]:
                X.append(rows[i]); y.append(1.0 if notes[i][4] else 0.0)
        return X, y

    grid = [(leap, cut, restart) for leap in (0.5, 1.0, 2.0) for cut in (1.0, 3.0) for restart in (0.0, 1.0)]
    order = list(range(len(songs)))
    rng.shuffle(order)
    held = []
    for fold in range(a.folds):
        test = [songs[i] for k, i in enumerate(order) if k % a.folds == fold]
        train = [songs[i] for k, i in enumerate(order) if k % a.folds != fold]
        w = fit(*training(train), a.l2)
        # The line's costs are chosen on the training songs too (a sample of them, for speed).
        tune = train[::4]
        params = max(grid, key=lambda g: statistics.median(accuracy(tune, w, g)))
        accs = accuracy(test, w, params)
        held += accs
        print(f"fold {fold + 1}: {len(test)} held-out songs, line costs {params}, note accuracy median {statistics.median(accs):.3f}")
    held.sort()
    print(f"held out ({a.folds}-fold, {len(held)} songs): note accuracy median {statistics.median(held):.3f}, "
          f"p10 {held[len(held) // 10]:.3f}, share >= 0.9: {sum(1 for x in held if x >= 0.9) / len(held):.2f}")
    w = fit(*training(songs), a.l2)
    params = max(grid, key=lambda g: statistics.median(accuracy(songs[::4], w, g)))
    print("weights:", ", ".join(f"{n} {v:.3f}" for n, v in zip(FEATURES, w)), "line costs", params)
    if a.out:
        with open(a.out + ".tmp", "w") as f:
            json.dump({"part_features": PART_FEATURES, "part_weights": [round(v, 4) for v in part_weights],
                       "features": FEATURES, "weights": [round(v, 4) for v in w],
                       "leap": params[0], "cut": params[1], "restart": params[2]}, f, indent=1)
            f.write("\n")
        os.replace(a.out + ".tmp", a.out)


if __name__ == "__main__":
    main()
