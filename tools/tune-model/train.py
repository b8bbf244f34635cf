#!/usr/bin/env python3
"""Fits the scores the importer finds a tune by: which part of a file is the tune (TuneParts.cs) and
the tune inside one part (TuneNotes.cs), on POP909-style files (tracks MELODY, BRIDGE, PIANO).

Parts: one row of features per track (TuneParts.Describe), a conditional logit (softmax over the
file's parts) picks the MELODY track. Notes: every note of the file merged into one part, as a piano
cover has them; three looks as TuneNotes.Line takes them (a note score and a one-voice line; the
notes scored again against that line by small gradient-boosted trees, and the line chosen again;
stretches of the line judged as a tune), the first and last a regularised logistic regression, each
asking whether a note is a MELODY note. Both are reported held out by k-fold cross-validation over
songs; the final weights, fitted on every song, are written as JSON and copied by hand into the
constants of TuneParts.cs and TuneNotes.cs, and the trees written as C# (--cs).

  python3 tools/tune-model/train.py --dir /work/shared/data/pop909-dev --out tools/tune-model/weights.json \
      --cs src/Tonrow/songs/TuneNotes.Trees.cs

Python 3, standard library only. The final fit alone (--folds 0) takes about ten minutes for 303 songs; each fold as long again.
"""
import argparse
import bisect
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

# ---------------------------------------------------------------- second and third look (as TuneNotes)

CONTEXT_FEATURES = ["off_line_pitch", "above_line", "off_line_velocity", "on_line", "line_near",
                    "line_velocity_share", "over_line_velocity", "off_line_velocity_all", "over_line_register",
                    "step_from_line", "step_to_line", "velocity_agreement", "on_grid"]
CONTEXT_QUARTERS = 4
AGREE_QUARTERS, AGREE_VELOCITY, SHARE_VELOCITY, GRID_SLACK = 2, 4, 3, 2
LINE_BIAS = 1.0       # the second line leans to taking notes: a tune note missed costs a tile
LAST_BIAS = 1.5       # the last, a little more (chosen on songs held out, of 1.0, 1.25 and 1.5)
TREE_LOOKS = 4        # looks after the first: each scores every note by trees against the line before


def _window_sums(ticks, values, at, half):
    """For each tick of `at`: (count, sum of values) of the entries of `ticks` (sorted) within ±half."""
    pre = [0.0]
    for v in values:
        pre.append(pre[-1] + v)
    out = []
    a = b = 0
    for t in at:
        while b < len(ticks) and ticks[b] <= t + half:
            b += 1
        while a < len(ticks) and ticks[a] < t - half:
            a += 1
        out.append((b - a, pre[b] - pre[a]))
    return out


def grid_phase(notes, division):
    """The sixteenth-note grid most onsets lie on: (step, phase); the first phase met wins a tie."""
    g = max(1, division // 4)
    count, first = {}, {}
    for k, n in enumerate(notes):
        ph = n[0] % g
        count[ph] = count.get(ph, 0) + 1
        first.setdefault(ph, k)
    return g, max(count, key=lambda ph: (count[ph], -first[ph]))


def context(notes, chosen, rows, division):
    """The first rows with where each note lies against the first line: around it (pitch, loudness),
    against the whole line (how common its loudness is there, its loudness and register against the
    line's), the steps from the line's notes before and after it, whether the line's notes near it are
    as loud as it, and whether it lies on the grid most onsets lie on."""
    line = [n for n, c in zip(notes, chosen) if c]
    ticks = [n[0] for n in line]
    at = [n[0] for n in notes]
    half = CONTEXT_QUARTERS * division
    pitch = _window_sums(ticks, [n[2] for n in line], at, half)
    vel = _window_sums(ticks, [n[3] for n in line], at, half)
    count = len(line)
    if count:
        mid_v, mid_p = _median([n[3] for n in line]), _median([n[2] for n in line])
        by_velocity = [0] * 128
        for n in line:
            by_velocity[n[3]] += 1
    step, phase = grid_phase(notes, division)
    agree_half = AGREE_QUARTERS * division
    out = []
    a = b = before = after = 0
    for i, n in enumerate(notes):
        c, sp = pitch[i]
        if c:
            mp, mv, near = sp / c, vel[i][1] / c, 1.0
        else:
            mp, mv, near = n[2], n[3], 0.0
        row = rows[i] + [abs(n[2] - mp) / 12.0, (n[2] - mp) / 12.0, abs(n[3] - mv) / 16.0,
                         1.0 if chosen[i] else 0.0, near]
        if not count:
            out.append(row + [0.0, 0.0, 0.0, 0.0, 1.0, 1.0, 0.5, 0.0])
            continue
        t = n[0]
        while before < count and ticks[before] < t:
            before += 1
        while after < count and ticks[after] <= t:
            after += 1
        while b < count and ticks[b] <= t + agree_half:
            b += 1
        while a < count and ticks[a] < t - agree_half:
            a += 1
        others = agree = 0
        for k in range(a, b):
            if ticks[k] != t:
                others += 1
                if abs(line[k][3] - n[3]) <= AGREE_VELOCITY:
                    agree += 1
        share = sum(by_velocity[v] for v in range(max(0, n[3] - SHARE_VELOCITY), min(127, n[3] + SHARE_VELOCITY) + 1)) / count
        off = (t - phase) % step
        out.append(row + [
            4.0 * share, (n[3] - mid_v) / 16.0, abs(n[3] - mid_v) / 16.0, (n[2] - mid_p) / 12.0,
            min(1.0, abs(n[2] - line[before - 1][2]) / 12.0) if before > 0 else 1.0,
            min(1.0, abs(n[2] - line[after][2]) / 12.0) if after < count else 1.0,
            agree / others if others else 0.5,
            1.0 if min(off, step - off) <= GRID_SLACK else 0.0])
    return out


def _median(values):
    v = sorted(values)
    return v[len(v) // 2]


LINE = (0.5, 3.0, 1.0)  # leap, cut, restart


def tune_of(song, model):
    """(tune, line) flags per note: the line the importer's tiles follow and the notes of it taken as the tune."""
    division, notes, rows = song
    w1, looks = model
    chosen = line(notes, [score(w1, x) for x in rows], division, *LINE)
    for k, forest in enumerate(looks):
        scores = [predict_trees(forest, x) for x in context(notes, chosen, rows, division)]
        bias = LAST_BIAS if k == len(looks) - 1 else LINE_BIAS
        chosen = line(notes, [v + bias for v in scores], division, *LINE)
    return [c and scores[i] > 0 for i, c in enumerate(chosen)], chosen


def fit_model(train, l2, sample, rng, trees):
    def rows_of(per_song):
        X, y = [], []
        for (division, notes, _), rows in zip(train, per_song):
            idx = list(range(len(rows)))
            rng.shuffle(idx)
            for i in idx[:sample]:
                X.append(rows[i]); y.append(1.0 if notes[i][4] else 0.0)
        return X, y
    w1 = fit(*rows_of([s[2] for s in train]), l2)
    lines = [line(n, [score(w1, x) for x in r], d, *LINE) for d, n, r in train]
    looks = []
    for k in range(TREE_LOOKS):
        ctx = [context(n, c, r, d) for (d, n, r), c in zip(train, lines)]
        looks.append(fit_trees(*rows_of(ctx), trees=trees))
        if k < TREE_LOOKS - 1:
            lines = [line(n, [predict_trees(looks[-1], x) + LINE_BIAS for x in c], d, *LINE) for (d, n, r), c in zip(train, ctx)]
    return w1, looks

# ---------------------------------------------------------------- boosted trees (the second look)

TREE_DEPTH, TREE_RATE, TREE_L2, TREE_BINS, TREE_MIN_WEIGHT = 3, 0.2, 5.0, 16, 5.0


def fit_trees(X, y, trees):
    """Gradient-boosted trees of log-loss, each of TREE_DEPTH levels, split on TREE_BINS quantiles of
    each feature; leaves shrunk by TREE_L2 and TREE_RATE. Returns (base, [(features, thresholds, leaves)]),
    a tree's nodes level by level (node k's children 2k, 2k+1; left when x[feature] < threshold)."""
    d, n = len(X[0]), len(X)
    edges = []
    for f in range(d):
        col = sorted(x[f] for x in X)
        edges.append(sorted(set(col[len(col) * q // TREE_BINS] for q in range(1, TREE_BINS))))
    B = [[bisect.bisect_right(e, v) for v, e in zip(x, edges)] for x in X]
    p0 = min(0.99, max(0.01, sum(y) / n))
    base = round(math.log(p0 / (1 - p0)), 5)
    F = [base] * n
    forest = []
    for _ in range(trees):
        g, h = [0.0] * n, [0.0] * n
        for i in range(n):
            p = 1 / (1 + math.exp(-max(-30, min(30, F[i]))))
            g[i], h[i] = p - y[i], p * (1 - p)
        nodes, feats, thresholds = [list(range(n))], [], []
        for _ in range(TREE_DEPTH):
            children = []
            for rows in nodes:
                G, H = sum(g[i] for i in rows), sum(h[i] for i in rows)
                best = (1e-12, -1, 0)
                for f in range(d):
                    hg, hh = [0.0] * (len(edges[f]) + 1), [0.0] * (len(edges[f]) + 1)
                    for i in rows:
                        hg[B[i][f]] += g[i]; hh[B[i][f]] += h[i]
                    gl = hl = 0.0
                    for b in range(len(edges[f])):
                        gl += hg[b]; hl += hh[b]
                        gr, hr = G - gl, H - hl
                        if hl < TREE_MIN_WEIGHT or hr < TREE_MIN_WEIGHT:
                            continue
                        gain = gl * gl / (hl + TREE_L2) + gr * gr / (hr + TREE_L2) - G * G / (H + TREE_L2)
                        if gain > best[0]:
                            best = (gain, f, b)
                _, f, b = best
                if f < 0:
                    feats.append(0); thresholds.append(1e300)
                    children += [rows, []]
                else:
                    feats.append(f); thresholds.append(edges[f][b])
                    children += [[i for i in rows if B[i][f] <= b], [i for i in rows if B[i][f] > b]]
            nodes = children
        leaves = [round(-TREE_RATE * sum(g[i] for i in rows) / (sum(h[i] for i in rows) + TREE_L2), 5) + 0.0 for rows in nodes]
        for k, rows in enumerate(nodes):
            for i in rows:
                F[i] += leaves[k]
        forest.append((feats, thresholds, leaves))
    return base, forest


def predict_trees(model, x):
    base, forest = model
    z = base
    for feats, thresholds, leaves in forest:
        k = 0
        for _ in range(TREE_DEPTH):
            k = 2 * k + (1 if x[feats[k]] < thresholds[k] else 2)
        z += leaves[k - (1 << TREE_DEPTH) + 1]
    return z


def write_trees_cs(looks, path):
    """The looks' trees as C# (TuneNotes.Trees.cs), written whole."""
    num = lambda v: "1e300" if v >= 1e300 else repr(float(v))
    lines = ["// Written by tools/tune-model/train.py --cs; do not edit by hand.",
             "namespace Varnel.Tonrow.Songs;", "", "public static partial class TuneNotes", "{",
             f"    internal const int TREE_DEPTH = {TREE_DEPTH};", "",
             "    /// <summary>The looks after the first, in turn: each scores every note against the line before it.</summary>",
             "    internal static readonly Forest[] Looks =", "    {"]
    for base, forest in looks:
        lines += ["        new(", f"            {num(base)},", "            new[]", "            {"]
        lines += ["                " + ", ".join(str(f) for f in feats) + "," for feats, _, _ in forest]
        lines += ["            },", "            new[]", "            {"]
        lines += ["                " + ", ".join(num(v) for v in th) + "," for _, th, _ in forest]
        lines += ["            },", "            new[]", "            {"]
        lines += ["                " + ", ".join(num(v) for v in lv) + "," for _, _, lv in forest]
        lines += ["            }),"]
    lines += ["    };", "}", ""]
    with open(path + ".tmp", "w") as f:
        f.write("\n".join(lines))
    os.replace(path + ".tmp", path)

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
    if folds:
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


def first_tempo(path):
    """Ticks per second at the file's first tempo (120 beats a minute without one), for the follow figure."""
    with open(path, "rb") as f:
        data = f.read()
    at = data.find(b"\xff\x51\x03")
    return int.from_bytes(data[at + 3:at + 6], "big") if at >= 0 else 500000


REST_SECONDS = 2.0  # a MELODY rest this long is a rest of the tune, where the chart may follow anything


def held_out(songs, tempos, model):
    """Per song: (note accuracy, whether the line follows the tune). The follow figure is the chart
    bench's, taken on the line's onsets (its top pitch each) in place of the tiles: at least 0.8 of the
    MELODY onsets on the line with their pitch, and 0.8 of the line's onsets where the tune sings on
    a MELODY onset. The game's charts come near it (the tune bench has the real figures)."""
    out = []
    for song, tempo in zip(songs, tempos):
        division, notes, _ = song
        tune, chosen = tune_of(song, model)
        acc = sum(1 for n, c in zip(notes, tune) if c == n[4]) / len(notes)
        top, melody = {}, {}
        for n, c in zip(notes, chosen):
            if c:
                top[n[0]] = max(top.get(n[0], -1), n[2])
            if n[4]:
                melody[n[0]] = max(melody.get(n[0], -1), n[2])
        rest = REST_SECONDS * division * 1e6 / tempo
        spans = []
        for n in notes:
            if n[4]:
                if spans and n[0] - spans[-1][1] < rest:
                    spans[-1][1] = max(spans[-1][1], n[0] + n[1])
                else:
                    spans.append([n[0], n[0] + n[1]])
        starts = [a for a, _ in spans]
        sings = [t for t in top if (k := bisect.bisect_right(starts, t) - 1) >= 0 and t <= spans[k][1]]
        recall = sum(1 for t, p in melody.items() if top.get(t) == p) / max(1, len(melody))
        precision = sum(1 for t in sings if t in melody) / max(1, len(sings))
        out.append((acc, recall >= 0.8 and precision >= 0.8))
    return out


def main():
    ap = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    ap.add_argument("--dir", required=True, help="folder of NNN.mid files with MELODY/BRIDGE/PIANO tracks")
    ap.add_argument("--out", default=None, help="where to write the weights (JSON)")
    ap.add_argument("--folds", type=int, default=5)
    ap.add_argument("--l2", type=float, default=10.0)
    ap.add_argument("--sample", type=int, default=300, help="training notes taken per song")
    ap.add_argument("--songs", type=int, default=0, help="use only this many songs (0: all)")
    ap.add_argument("--trees", type=int, default=150, help="boosted trees of each look after the first")
    ap.add_argument("--cs", default=None, help="where to write the trees as C# (src/Tonrow/songs/TuneNotes.Trees.cs)")
    a = ap.parse_args()
    files = sorted(f for f in os.listdir(a.dir) if f.endswith(".mid"))
    if a.songs:
        files = files[:a.songs]
    songs, tempos = [], []
    for f in files:
        division, notes = merged_notes(os.path.join(a.dir, f))
        if notes:
            songs.append((division, notes, features(notes, division)))
            tempos.append(first_tempo(os.path.join(a.dir, f)))
    rng = random.Random(1)
    part_weights = train_parts(a.dir, a.folds, 1.0, rng)

    order = list(range(len(songs)))
    rng.shuffle(order)
    held = []
    for fold in range(a.folds):
        test = [i for k, i in enumerate(order) if k % a.folds == fold]
        train = [songs[i] for k, i in enumerate(order) if k % a.folds != fold]
        figures = held_out([songs[i] for i in test], [tempos[i] for i in test], fit_model(train, a.l2, a.sample, rng, a.trees))
        held += figures
        print(f"fold {fold + 1}: {len(test)} held-out songs, note accuracy median {statistics.median(x for x, _ in figures):.3f}, "
              f"the line follows the tune in {sum(1 for _, f in figures if f) / len(figures):.3f}")
    if held:
        accs = sorted(x for x, _ in held)
        print(f"held out ({a.folds}-fold, {len(held)} songs): note accuracy median {statistics.median(accs):.3f}, "
              f"p10 {accs[len(accs) // 10]:.3f}, share >= 0.9: {sum(1 for x in accs if x >= 0.9) / len(accs):.2f}; "
              f"the line follows the tune in {sum(1 for _, f in held if f) / len(held):.3f}")
    # The final fit draws its own samples, so it is the same whether or not the folds ran first.
    w1, looks = fit_model(songs, a.l2, a.sample, random.Random(2), a.trees)
    print("weights:", [round(v, 4) for v in w1])
    if a.cs:
        write_trees_cs(looks, a.cs)
    if a.out:
        with open(a.out + ".tmp", "w") as f:
            json.dump({"part_features": PART_FEATURES, "part_weights": [round(v, 4) for v in part_weights],
                       "features": FEATURES, "weights": [round(v, 4) for v in w1],
                       "context_features": FEATURES + CONTEXT_FEATURES, "tree_depth": TREE_DEPTH,
                       "context_trees": [{"base": base, "trees": [{"features": f_, "thresholds": t_, "leaves": l_} for f_, t_, l_ in forest]}
                                         for base, forest in looks],
                       "leap": LINE[0], "cut": LINE[1], "restart": LINE[2], "line_bias": LINE_BIAS,
                       "last_bias": LAST_BIAS}, f)
            f.write("\n")
        os.replace(a.out + ".tmp", a.out)


if __name__ == "__main__":
    main()
