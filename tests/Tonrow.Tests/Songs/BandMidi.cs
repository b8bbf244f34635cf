namespace Varnel.Tonrow.Tests.Songs;

/// <summary>
/// Writes General MIDI files of a small band for the importer's tests and benchmarks: a flute tune
/// (whose last two bars of every eight rest while an alto sax answers), high strings whose top often
/// lies above the tune, a strummed guitar, a bass and drums on channel 10; or a piano piece with both
/// hands in one track. Optionally a pickup, a tempo map of many changes, a single track (format 0).
/// It keeps what each note should be: its time in seconds, computed here from the tempo map, and
/// whether it belongs to the tune.
/// </summary>
public sealed class BandMidi
{
    public sealed record Options
    {
        public int Bars { get; init; } = 16;
        public int Division { get; init; } = 480;
        public int QuarterPerMinute { get; init; } = 120;
        /// <summary>0: every part in one track.</summary>
        public int Format { get; init; } = 1;
        public bool Drums { get; init; } = true;
        /// <summary>Tempo changes spread over the piece, swinging a quarter above and below the tempo.</summary>
        public int TempoEvents { get; init; }
        /// <summary>Quarter notes of the tune before the first bar.</summary>
        public int PickupBeats { get; init; }
        /// <summary>Both hands of a piano on one track and one channel, nothing else.</summary>
        public bool PianoOnly { get; init; }
        public string Title { get; init; } = "Evening Parade";
        public string Copyright { get; init; } = "(c) 2024 by Ada Lovegood";
        public int Seed { get; init; } = 1;
        /// <summary>More accompanying parts (up to 10), each arpeggiating the chords in sixteenths: a large file.</summary>
        public int ExtraParts { get; init; }
    }

    public readonly record struct Expected(long Tick, double Seconds, int Pitch, bool Tune);

    public byte[] Bytes { get; private set; }
    /// <summary>Every pitched note (drums left out), in the order written.</summary>
    public readonly List<Expected> Notes = new();
    public int DrumNotes { get; private set; }

    const int LEAD = 0, STRINGS = 1, BASS = 2, SAX = 3, GUITAR = 4, DRUMS = 9;
    static readonly int[] Scale = { 0, 2, 4, 5, 7, 9, 11 };
    // I vi IV V in C: root, and the chord's pitch classes.
    static readonly (int root, int[] tones)[] Progression = { (48, new[] { 0, 4, 7 }), (45, new[] { 9, 0, 4 }), (41, new[] { 5, 9, 0 }), (43, new[] { 7, 11, 2 }) };
    static readonly double[][] Rhythms =
    {
        new[] { 1.0, 1, 1, 1 }, new[] { 2.0, 1, 1 }, new[] { 1, 0.5, 0.5, 1, 1 }, new[] { 0.5, 0.5, 0.5, 0.5, 2 }, new[] { 1.5, 0.5, 2 },
    };

    (long tick, int micros)[] _tempos;

    public static BandMidi Make(Options o)
    {
        var band = new BandMidi();
        band.Write(o);
        return band;
    }

    void Write(Options o)
    {
        int d = o.Division;
        var rng = new Random(o.Seed);
        long pickup = (long)o.PickupBeats * d;
        long bar = 4L * d;
        long end = pickup + o.Bars * bar;
        int baseMicros = 60_000_000 / o.QuarterPerMinute;
        _tempos = o.TempoEvents <= 0 ? new[] { (0L, baseMicros) }
            : Enumerable.Range(0, o.TempoEvents).Select(i => (end * i / o.TempoEvents, (int)(baseMicros / (1 + 0.25 * Math.Sin(2 * Math.PI * i / 37.0))))).ToArray();

        var conductor = new TestMidi.Track().Meta(0, 0x03, Text(o.Title)).TimeSignature(0, 4, 2);
        if (o.Copyright != null) conductor.Meta(0, 0x02, Text(o.Copyright));
        conductor.Meta(0, 0x01, Text("created with a test generator"));
        foreach (var (tick, micros) in _tempos) conductor.Tempo(tick, micros);

        var parts = new Dictionary<int, TestMidi.Track>();
        TestMidi.Track Part(int channel, string name, int program)
        {
            if (parts.TryGetValue(channel, out var t)) return t;
            t = o.Format == 0 ? conductor : new TestMidi.Track().Meta(0, 0x03, Text(name));
            if (!o.PianoOnly && channel != DRUMS) t.Raw(0, (byte)(0xC0 | channel), (byte)program);
            parts[channel] = t;
            return t;
        }
        void Note(int channel, long tick, long length, int pitch, int velocity, bool tune)
        {
            var t = channel == LEAD ? Part(LEAD, o.PianoOnly ? "Piano" : "Flute", 73)
                : channel == STRINGS ? Part(STRINGS, "Strings", 48)
                : channel == BASS ? Part(BASS, "Bass", 33)
                : channel == SAX ? Part(SAX, "Alto Sax", 65)
                : channel == GUITAR ? Part(GUITAR, "Guitar", 25)
                : channel == DRUMS ? Part(DRUMS, "Drums", 0)
                : Part(channel, "Arpeggio " + channel, 46 + channel % 4);
            int ch = o.PianoOnly ? 0 : channel;
            t.On(tick, pitch, velocity, ch).Off(tick + length, pitch, ch);
            if (channel == DRUMS) DrumNotes++;
            else Notes.Add(new Expected(tick, Seconds(tick, d), pitch, tune));
        }

        // The tune: a walk on the scale, phrases of eight bars whose last two rest (the sax answers there).
        int degree = 7 + 4; // G5's neighbourhood: scale degree 11 from C4
        int PitchOf(int deg) => 60 + 12 * (deg / 7) + Scale[deg % 7];
        long t0 = 0;
        for (int b = 0; b < o.PickupBeats; b++) { Note(LEAD, t0, d - d / 8, PitchOf(degree), 100, true); degree += 1; t0 += d; }
        for (int b = 0; b < o.Bars; b++)
        {
            long start = pickup + b * bar;
            var (root, tones) = Progression[b % 4];
            bool answer = b % 8 >= 6;
            var rhythm = Rhythms[rng.Next(Rhythms.Length)];
            if (b % 8 == 5) rhythm = new[] { 2.0, 1.5 }; // the phrase ends on a long note, leaving its bar's last half beat
            long t = start;
            foreach (var beats in rhythm)
            {
                long len = (long)(beats * d);
                if (!o.PianoOnly && answer) Note(SAX, t, len - d / 8, PitchOf(degree - 2 + rng.Next(3)) - 12, 92, true);
                else if (!answer || o.PianoOnly)
                {
                    degree = Math.Clamp(degree + rng.Next(-2, 3), 8, 14);
                    Note(LEAD, t, len - d / 8, PitchOf(degree), 100, true);
                }
                t += len;
            }
            if (o.PianoOnly)
            {
                // The left hand: the chord on each half bar, below middle C.
                for (int h = 0; h < 2; h++)
                    foreach (var pc in tones) Note(LEAD, start + h * 2 * d, 2 * d - d / 8, 48 + pc - (pc > 7 ? 12 : 0), 64, false);
                continue;
            }
            // Strings: the chord held through the bar, voiced high, so their top often lies above the tune.
            foreach (var pc in tones) Note(STRINGS, start, bar - d / 16, 76 + (pc - 4 + 12) % 12, 58, false);
            Note(BASS, start, 2 * d - d / 8, root - 12, 84, false);
            Note(BASS, start + 2 * d, 2 * d - d / 8, root - 12 + 7, 80, false);
            for (int e = 0; e < 8; e++)
                foreach (var pc in tones) Note(GUITAR, start + e * d / 2, d / 3, 55 + (pc + 12 - 7) % 12, 66, false);
            for (int x = 0; x < Math.Min(o.ExtraParts, 10); x++)
            {
                int channel = x < 4 ? 5 + x : 6 + x; // channels 6..16 of the file, past the drums
                for (int e = 0; e < 16; e++)
                    Note(channel, start + e * d / 4, d / 4 - d / 16, 43 + 5 * x % 24 + tones[e % 3], 50, false);
            }
            if (o.Drums)
                for (int e = 0; e < 8; e++)
                {
                    long at = start + e * d / 2;
                    Note(DRUMS, at, d / 4, 42, 70, false);
                    if (e % 4 == 0) Note(DRUMS, at, d / 4, 36, 110, false);
                    if (e % 4 == 2) Note(DRUMS, at, d / 4, 38, 100, false);
                }
        }
        var tracks = o.Format == 0 ? new[] { conductor } : new[] { conductor }.Concat(parts.OrderBy(p => p.Key).Select(p => p.Value)).ToArray();
        Bytes = TestMidi.File(o.Format, d, tracks);
    }

    double Seconds(long tick, int division)
    {
        double s = 0;
        long at = 0;
        int micros = 500000;
        foreach (var (t, m) in _tempos)
        {
            if (t >= tick) break;
            s += (t - at) * micros / 1e6 / division;
            at = t;
            micros = m;
        }
        return s + (tick - at) * micros / 1e6 / division;
    }

    static byte[] Text(string s) => System.Text.Encoding.UTF8.GetBytes(s);
}
