using System.Numerics;

namespace Varnel.Tonrow.Bench;

/// <summary>How well one chart follows its song's MELODY track (rounded to four places, as the Python bench keeps them).</summary>
public sealed record ChartFigures(int Tiles, int MelodyOnsets, double Precision, double Recall, double PitchRecall,
    double PrecisionInTune, double OffTune, double RestShare)
{
    public const double FOLLOWS = 0.8;
    /// <summary>Most MELODY onsets get a tile of their pitch, and most tiles while the tune sings stand on it.</summary>
    public bool Follows => PitchRecall >= FOLLOWS && PrecisionInTune >= FOLLOWS;
}

/// <summary>
/// The chart bench's measure (tools/chart-bench/run.py, Reference.measure; notelevel.py) on the notes of a
/// POP909 original, whose MELODY, BRIDGE and PIANO tracks say what the tune is. Times in seconds
/// through the file's tempo map; an onset matches within 50 ms.
/// </summary>
public sealed class TuneReference
{
    const double WINDOW = 0.050;
    /// <summary>A MELODY rest of this many seconds or more is a rest of the tune, which the chart may fill.</summary>
    const double REST_GAP = 2.0;
    /// <summary>A note of the song file stands for a note of the original within this many seconds.</summary>
    const double SAME_NOTE = 0.005;

    readonly Dictionary<string, List<double>> _times = new();
    readonly Dictionary<string, Dictionary<int, List<double>>> _byPitch = new();
    readonly List<double> _melodyMerged = new();
    readonly List<(double t, int pitch)> _melodyFirst = new();
    readonly List<(double start, double end)> _active = new();
    readonly List<double> _activeStarts = new();
    /// <summary>Every note of the three parts: onset, pitch, role, end; sorted as Python sorts the tuples.</summary>
    readonly List<(double on, int pitch, string role, double off)> _notes = new();

    public int MelodyNotes => _times["MELODY"].Count;

    public TuneReference(byte[] original)
    {
        var (_, division, tracks) = Smf.Read(original);
        var clock = SmfClock.Of(tracks, division);
        var roles = Pop909Variants.Roles.ToDictionary(r => r, _ => new List<(double t, int pitch)>());
        var spans = new List<(double on, double off)>();
        foreach (var t in tracks)
        {
            string name = (Smf.TrackName(t) ?? "").ToUpperInvariant();
            if (!roles.ContainsKey(name)) continue;
            var notes = Smf.Notes(t);
            // A second track of a role's name replaces the first, as in the Python bench.
            roles[name] = notes.Select(n => (clock.Seconds(n.On), n.Pitch)).ToList();
            if (name == "MELODY") spans = notes.Select(n => (clock.Seconds(n.On), clock.Seconds(n.Off))).ToList();
            _notes.AddRange(notes.Select(n => (clock.Seconds(n.On), n.Pitch, name, clock.Seconds(n.Off))));
        }
        _notes.Sort((a, b) =>
        {
            int c = a.on.CompareTo(b.on);
            if (c == 0) c = a.pitch.CompareTo(b.pitch);
            if (c == 0) c = string.CompareOrdinal(a.role, b.role);
            return c != 0 ? c : a.off.CompareTo(b.off);
        });
        foreach (var (r, list) in roles)
        {
            _times[r] = list.Select(x => x.t).Order().ToList();
            var byPitch = new Dictionary<int, List<double>>();
            foreach (var (t, p) in list)
            {
                if (!byPitch.TryGetValue(p, out var l)) byPitch[p] = l = new List<double>();
                l.Add(t);
            }
            foreach (var l in byPitch.Values) l.Sort();
            _byPitch[r] = byPitch;
        }
        foreach (double t in _times["MELODY"])
            if (_melodyMerged.Count == 0 || t - _melodyMerged[^1] >= WINDOW) _melodyMerged.Add(t);
        // The merged onsets with the highest MELODY pitch starting there.
        var top = new Dictionary<double, int>();
        foreach (var (t, p) in roles["MELODY"]) top[t] = Math.Max(top.GetValueOrDefault(t, -1), p);
        foreach (double t in _melodyMerged) _melodyFirst.Add((t, top.GetValueOrDefault(t, -1)));
        // Where the tune plays: its notes, bridged over rests shorter than REST_GAP.
        spans.Sort();
        foreach (var (t, off) in spans)
        {
            if (_active.Count > 0 && t - _active[^1].end < REST_GAP) _active[^1] = (_active[^1].start, Math.Max(_active[^1].end, off));
            else _active.Add((t, off));
        }
        _activeStarts.AddRange(_active.Select(a => a.start));
    }

    /// <summary>bisect_left(sorted, t - WINDOW) lands on a time no later than t + WINDOW.</summary>
    static bool Near(List<double> sorted, double t)
    {
        if (sorted == null) return false;
        double from = t - WINDOW;
        int lo = 0, hi = sorted.Count;
        while (lo < hi) { int mid = (lo + hi) / 2; if (sorted[mid] < from) lo = mid + 1; else hi = mid; }
        return lo < sorted.Count && sorted[lo] <= t + WINDOW;
    }

    bool NearPitch(string role, int pitch, double t) => Near(_byPitch[role].GetValueOrDefault(pitch), t);

    bool InTune(double t)
    {
        double at = t + WINDOW;
        int lo = 0, hi = _activeStarts.Count;
        while (lo < hi) { int mid = (lo + hi) / 2; if (at < _activeStarts[mid]) hi = mid; else lo = mid + 1; }
        int i = lo - 1;
        return i >= 0 && t <= _active[i].end + WINDOW;
    }

    /// <param name="chart">tile onsets (seconds on the original's clock, the higher pitch of a two-tile row), sorted by time</param>
    public ChartFigures Measure(List<(double t, int pitch)> chart)
    {
        int n = chart.Count;
        var mel = _times["MELODY"];
        int onMelody = chart.Count(c => Near(mel, c.t));
        int off = chart.Count(c => !Near(mel, c.t) && (Near(_times["BRIDGE"], c.t) || Near(_times["PIANO"], c.t)));
        var inside = chart.Where(c => InTune(c.t)).ToList();
        int insideOnMelody = inside.Count(c => Near(mel, c.t));
        var times = chart.Select(c => c.t).ToList();
        int hit = _melodyMerged.Count(t => Near(times, t));
        // A MELODY onset is met with its pitch when a tile of that pitch starts within 50 ms.
        var chartByPitch = new Dictionary<int, List<double>>();
        foreach (var (t, p) in chart)
        {
            if (!chartByPitch.TryGetValue(p, out var l)) chartByPitch[p] = l = new List<double>();
            l.Add(t);
        }
        int pitchHit = _melodyFirst.Count(m => Near(chartByPitch.GetValueOrDefault(m.pitch), m.t));
        int m = _melodyMerged.Count;
        return new ChartFigures(n, m, Share(onMelody, n), Share(hit, m), Share(pitchHit, m), Share(insideOnMelody, inside.Count),
            Share(off, n), Share(n - inside.Count, n));
    }

    static double Share(int part, int whole) => whole == 0 ? 0.0 : PyRound4((double)part / whole);

    /// <summary>
    /// Python's round(x, 4) of a share: the exact binary value of x rounded to the nearest 0.0001 (half to
    /// even), read back as the nearest double. Math.Round scales x by 10000 first, which rounds a share
    /// such as 37/160 (0.23125 in decimal, a hair above it in binary) on the wrong side of the tie.
    /// </summary>
    public static double PyRound4(double x)
    {
        if (x < 0 || !double.IsFinite(x)) throw new ArgumentOutOfRangeException(nameof(x), "a share is finite and not negative");
        if (x == 0) return 0;
        long bits = BitConverter.DoubleToInt64Bits(x);
        int exponent = (int)((bits >> 52) & 0x7FF);
        long mantissa = bits & 0xFFFFFFFFFFFFFL;
        if (exponent == 0) exponent = 1; else mantissa |= 1L << 52;
        exponent -= 1075;  // x = mantissa * 2^exponent exactly
        var num = new BigInteger(mantissa) * 10000;
        var den = BigInteger.One;
        if (exponent >= 0) num <<= exponent; else den <<= -exponent;
        var q = BigInteger.DivRem(num, den, out var r);
        int half = (2 * r).CompareTo(den);
        if (half > 0 || (half == 0 && !q.IsEven)) q += 1;
        return (double)q / 10000.0;
    }

    /// <summary>
    /// The chart of a song file (its track 1) on the original's clock: the song file starts at the piece's
    /// first onset, so it is moved to where the imported copy's first note (drums aside) sounds.
    /// </summary>
    public static List<(double t, int pitch)> ChartOf(byte[] songFile, byte[] copy)
    {
        var (_, division, tracks) = Smf.Read(songFile);
        if (tracks.Count < 2) throw new FormatException($"the song file has {tracks.Count} tracks, not the two of a song");
        var clock = SmfClock.Of(tracks, division);
        var piece = Smf.Notes(tracks[0]);
        if (piece.Count == 0) throw new FormatException("the song file's track 0 has no notes");
        double first = clock.Seconds(piece.Min(x => x.On));
        var tiles = new Dictionary<double, int>();
        foreach (var note in Smf.Notes(tracks[1]))
        {
            double s = clock.Seconds(note.On);
            tiles[s] = Math.Max(tiles.GetValueOrDefault(s, -1), note.Pitch);  // a two-tile row is one onset: its higher note
        }
        double offset = FirstOnset(copy) - first;
        return tiles.OrderBy(kv => kv.Key).Select(kv => (kv.Key + offset, kv.Value)).ToList();
    }

    static double FirstOnset(byte[] file)
    {
        var (_, division, tracks) = Smf.Read(file);
        var clock = SmfClock.Of(tracks, division);
        var ons = tracks.SelectMany(t => Smf.Notes(t)).Select(x => clock.Seconds(x.On)).ToList();
        if (ons.Count == 0) throw new FormatException("the copy has no notes");
        return ons.Min();
    }

    /// <summary>
    /// Note-level melody accuracy: every note of the three parts is the tune or not, as the song file's
    /// track 0 marks it (channel = hand, 0 = the tune); the share of notes marked as MELODY's role says.
    /// A note the song file has not (within 5 ms, same pitch) counts as not the tune.
    /// </summary>
    public double NoteAccuracy(byte[] songFile)
    {
        if (_notes.Count == 0) return 0;
        var (_, division, tracks) = Smf.Read(songFile);
        var clock = SmfClock.Of(tracks, division);
        var piece = Smf.Notes(tracks[0]);
        if (piece.Count == 0) throw new FormatException("the song file's track 0 has no notes");
        double off = _notes[0].on - clock.Seconds(piece.Min(x => x.On));
        var hand = new Dictionary<int, List<(double t, int channel)>>();
        foreach (var x in piece)
        {
            if (!hand.TryGetValue(x.Pitch, out var l)) hand[x.Pitch] = l = new();
            l.Add((clock.Seconds(x.On) + off, x.Channel));
        }
        foreach (var l in hand.Values) l.Sort();
        int right = 0;
        foreach (var (on, pitch, role, _) in _notes)
        {
            int channel = 1;
            if (hand.TryGetValue(pitch, out var l))
            {
                // bisect_left(l, (on - 0.005, -1)): the first sound from 5 ms before on.
                double from = on - SAME_NOTE;
                int lo = 0, hi = l.Count;
                while (lo < hi) { int mid = (lo + hi) / 2; if (l[mid].t < from) lo = mid + 1; else hi = mid; }
                if (lo < l.Count && Math.Abs(l[lo].t - on) <= SAME_NOTE) channel = l[lo].channel;
            }
            if ((channel == 0) == (role == "MELODY")) right++;
        }
        return (double)right / _notes.Count;
    }
}
