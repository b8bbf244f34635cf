using Varnel.Tonrow.Data;
using Varnel.Tonrow.Songs;

namespace Varnel.Tonrow.Tests.Songs;

/// <summary>
/// Files of a pop arrangement (a sung tune, a higher counter-line that also plays in the tune's rests,
/// a piano of chords and bass notes) laid out in the ways files come: tracks with neutral names, one
/// track on one channel, a track named as the tune, a tune doubled at one tick, a tuneful bass. The
/// song file must mark the tune's notes as the tune (track 0, channel 0) and its tiles must follow it.
/// </summary>
public class TuneFindingTests
{
    public enum Layout { Tracks, OneTrack, CounterNamedVocal, DoubledTune, WithBass }

    enum Role { Tune, Counter, Piano, Bass }

    sealed record Note(long Tick, int Length, int Pitch, int Velocity, Role Role);

    const int D = 480;

    /// <summary>16 bars: the tune sings bars 0-5 and 8-13 and rests two bars after each phrase, where the counter-line plays alone.</summary>
    static List<Note> Arrangement(int seed, bool bass)
    {
        var rng = new Random(seed);
        var notes = new List<Note>();
        int[] scale = { 0, 2, 4, 5, 7, 9, 11 };
        int degree = 9;
        int PitchOf(int deg) => 48 + 12 * (deg / 7) + scale[deg % 7];
        for (int bar = 0; bar < 16; bar++)
        {
            long start = bar * 4L * D;
            bool sings = bar % 8 < 6;
            if (sings)
            {
                // A sung line: eighths and quarters, often the same pitch again, else a step.
                long t = start;
                while (t < start + 4 * D)
                {
                    int len = rng.Next(3) == 0 ? D : D / 2;
                    int move = rng.Next(5);
                    degree = Math.Clamp(degree + (move < 2 ? 0 : move == 2 ? 1 : move == 3 ? -1 : rng.Next(-2, 3)), 7, 13);
                    notes.Add(new Note(t, len - D / 16, PitchOf(degree), 100 + rng.Next(8), Role.Tune));
                    t += len;
                }
                // The counter-line answers high, on half notes, leaping through the chord.
                if (bar % 2 == 1)
                    for (int h = 0; h < 2; h++) notes.Add(new Note(start + 2L * h * D, 2 * D - D / 8, 79 + rng.Next(4) * 3, 80, Role.Counter));
            }
            else
            {
                // In the tune's rests the counter-line plays on its own, in leaps.
                for (int e = 0; e < 8; e++) notes.Add(new Note(start + e * D / 2L, D / 2 - D / 16, 74 + (e * 5 + bar) % 12, 88, Role.Counter));
            }
            // The piano: a chord under the tune on every beat and a bass note on the bar.
            int root = new[] { 48, 45, 41, 43 }[bar % 4];
            for (int beat = 0; beat < 4; beat++)
                foreach (int i in new[] { 0, 4, 7 }) notes.Add(new Note(start + beat * (long)D, D - D / 8, root + 12 + i, 70, Role.Piano));
            notes.Add(new Note(start, 4 * D - D / 8, root - 12, 75, Role.Piano));
            if (bass)
                for (int beat = 0; beat < 4; beat++) notes.Add(new Note(start + beat * (long)D, D / 2, root - 12 + (beat == 3 ? 7 : 0), 110, Role.Bass));
        }
        return notes;
    }

    static byte[] Write(List<Note> notes, Layout layout)
    {
        var conductor = new TestMidi.Track().Tempo(0, 500000).TimeSignature(0, 4, 2);
        if (layout == Layout.OneTrack)
        {
            foreach (var n in notes) conductor.Note(n.Tick, n.Length, n.Pitch, n.Velocity);
            return TestMidi.File(0, D, conductor);
        }
        var tracks = new List<TestMidi.Track> { conductor };
        // The parts in an order that does not give the tune away, each on its own channel.
        var roles = new[] { Role.Counter, Role.Piano, Role.Tune, Role.Bass };
        for (int k = 0; k < roles.Length; k++)
        {
            var part = notes.Where(n => n.Role == roles[k]).ToList();
            if (part.Count == 0) continue;
            string name = layout == Layout.CounterNamedVocal && roles[k] == Role.Counter ? "Vocal" : $"Track {k + 1}";
            var track = new TestMidi.Track().Meta(0, 0x03, System.Text.Encoding.ASCII.GetBytes(name));
            if (roles[k] == Role.Bass) track.Raw(0, (byte)(0xC0 | k), 33);
            foreach (var n in part)
            {
                track.On(n.Tick, n.Pitch, n.Velocity, k).Off(n.Tick + n.Length, n.Pitch, k);
                if (layout == Layout.DoubledTune && n.Role == Role.Tune) track.On(n.Tick, n.Pitch, n.Velocity, k).Off(n.Tick + n.Length, n.Pitch, k);
            }
            tracks.Add(track);
        }
        return TestMidi.File(1, D, tracks.ToArray());
    }

    public static TheoryData<Layout, double> Layouts => new()
    {
        { Layout.Tracks, 0.95 },
        { Layout.DoubledTune, 0.95 },
        { Layout.WithBass, 0.95 },
        // One channel: the tune is found among every note, a harder task.
        { Layout.OneTrack, 0.9 },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void The_tune_is_marked_and_the_tiles_follow_it(Layout layout, double share)
    {
        var notes = Arrangement(7, layout == Layout.WithBass);
        var result = SongImporter.Import(Write(notes, layout), new SongImportOptions { Id = "tune-test", FileName = "tune.mid" });
        var marks = Marks(result.SongFile);
        long shift = notes.Min(n => n.Tick);

        // Track 0: the tune's notes on channel 0, nothing else there (a key struck by two parts at once is one strike).
        var tune = notes.Where(n => n.Role == Role.Tune).Select(n => (n.Tick - shift, n.Pitch)).ToHashSet();
        var other = notes.Where(n => n.Role != Role.Tune).Select(n => (n.Tick - shift, n.Pitch)).Where(k => !tune.Contains(k)).ToHashSet();
        int tuneMarked = tune.Count(k => marks.GetValueOrDefault(k, -1) == 0);
        int otherMarked = other.Count(k => marks.GetValueOrDefault(k, -1) == 0);
        Assert.True(tuneMarked >= share * tune.Count, $"{layout}: {tuneMarked} of the tune's {tune.Count} notes are marked as the tune");
        Assert.True(otherMarked <= (1 - share) * (tuneMarked + otherMarked), $"{layout}: {otherMarked} notes off the tune are marked as the tune");

        // Track 1: while the tune sings, the tiles stand on its notes.
        var song = TestMidi.Parse(result.SongFile);
        var tiles = song.notesData[1].Select(n => ((long)n.tickAppear, n.nodeID)).ToList();
        var singing = tiles.Where(t => (t.Item1 + shift) / (4 * D) % 8 < 6).ToList();
        int onTune = singing.Count(t => tune.Contains(t));
        Assert.True(onTune >= 0.9 * singing.Count, $"{layout}: {onTune} of {singing.Count} tiles where the tune sings are its notes; {result.Stats}");
        Assert.True(onTune >= 0.5 * tune.Count, $"{layout}: only {onTune} of the tune's {tune.Count} notes are tiles; {result.Stats}");

        if (layout != Layout.OneTrack)
        {
            // In the tune's rests another part stands in for it and carries the tiles, but is not marked as the tune.
            var rests = marks.Where(m => m.Key.Item1 / (4 * D) % 8 >= 6).Select(m => m.Value).ToList();
            Assert.DoesNotContain(MelodyLine.TUNE, rests);
            Assert.Contains(MelodyLine.STAND_IN, rests);
        }
    }

    [Fact]
    public void A_track_named_as_the_tune_wins_over_what_the_notes_say()
    {
        var notes = Arrangement(3, false);
        var marks = Marks(SongImporter.Import(Write(notes, Layout.CounterNamedVocal), new SongImportOptions { Id = "tune-test" }).SongFile);
        long shift = notes.Min(n => n.Tick);
        Assert.All(notes.Where(n => n.Role == Role.Counter), n => Assert.Equal(MelodyLine.TUNE, marks[(n.Tick - shift, n.Pitch)]));
        Assert.DoesNotContain(notes.Where(n => n.Role == Role.Tune), n => marks[(n.Tick - shift, n.Pitch)] == MelodyLine.TUNE);
    }

    [Theory]
    [InlineData(Layout.Tracks)]
    [InlineData(Layout.OneTrack)]
    public void A_tile_struck_a_hair_before_the_tune_carries_the_tune_s_pitch(Layout layout)
    {
        // As a played file has it: the tune sung in thirds, the lower voice struck two ticks before the tune.
        var arrangement = Arrangement(7, false);
        var tune = arrangement.Where(n => n.Role == Role.Tune).Select(n => n with { Tick = n.Tick + 2 }).ToList();
        var notes = arrangement.Where(n => n.Role != Role.Tune)
            .Concat(arrangement.Where(n => n.Role == Role.Tune).Select(n => n with { Pitch = n.Pitch - 4, Velocity = n.Velocity - 20 }))
            .Concat(tune).ToList();
        var result = SongImporter.Import(Write(notes, layout), new SongImportOptions { Id = "tune-test" });
        long shift = notes.Min(n => n.Tick);
        var song = TestMidi.Parse(result.SongFile);
        var singing = song.notesData[1].Where(n => (n.tickAppear + shift) / (4 * D) % 8 < 6).ToList();
        // A tile on (or just before) a tune note's onset stands for that note.
        var near = singing.Where(t => tune.Any(n => n.Tick - shift - t.tickAppear is >= 0 and <= 2)).ToList();
        int right = near.Count(t => tune.Any(n => n.Tick - shift - t.tickAppear is >= 0 and <= 2 && n.Pitch == t.nodeID));
        Assert.True(near.Count >= 0.5 * tune.Count, $"{layout}: only {near.Count} of the tune's {tune.Count} notes have a tile; {result.Stats}");
        Assert.True(right >= 0.9 * near.Count, $"{layout}: {right} of {near.Count} tiles on the tune's notes carry its pitch; {result.Stats}");
    }

    [Fact]
    public void A_held_tune_note_cut_by_the_accompaniment_striking_its_key_still_holds_the_tiles_back()
    {
        // Two bars of quarter notes, a note held five beats (2.5 s at 120 a minute), a beat of breath,
        // two bars more; the piano's chords on every beat strike the held note's key a beat after it.
        // A band's file (the tune on a flute), not a piano piece of two hands.
        var tune = new TestMidi.Track().Meta(0, 0x03, System.Text.Encoding.ASCII.GetBytes("Melody")).Raw(0, 0xC0, 73);
        var piano = new TestMidi.Track().Meta(0, 0x03, System.Text.Encoding.ASCII.GetBytes("Piano"));
        int[] phrase = { 64, 65, 67, 65, 64, 62, 64, 65 };
        const long held = 8 * D, next = held + 6 * D;
        for (int i = 0; i < 8; i++)
        {
            tune.On(i * (long)D, phrase[i], 100, 0).Off(i * (long)D + D - 20, phrase[i], 0);
            tune.On(next + i * (long)D, phrase[i], 100, 0).Off(next + i * (long)D + D - 20, phrase[i], 0);
        }
        tune.On(held, 72, 100, 0).Off(held + 5 * D, 72, 0);
        for (long beat = 0; beat < 22; beat++)
            foreach (int p in beat * D == held + D ? new[] { 48, 55, 72 } : new[] { 48, 55, 60 })
                piano.On(beat * D, p, 60, 1).Off(beat * D + D - 20, p, 1);
        var conductor = new TestMidi.Track().Tempo(0, 500000).TimeSignature(0, 4, 2);
        var result = SongImporter.Import(TestMidi.File(1, D, conductor, tune, piano), new SongImportOptions { Id = "breath-test" });
        var tiles = TestMidi.Parse(result.SongFile).notesData[1].Select(n => (long)n.tickAppear).ToList();
        // Half a second of breath is no rest: nothing is tapped between the held note and the next phrase.
        Assert.Contains(held, tiles);
        Assert.Contains(next, tiles);
        Assert.DoesNotContain(tiles, t => t > held && t < next);
    }

    /// <summary>The channel each (tick, pitch) of the song file's track 0 is written on.</summary>
    static Dictionary<(long, int), int> Marks(byte[] songFile)
    {
        var piece = MidiPiece.Read(songFile);
        var marks = new Dictionary<(long, int), int>();
        foreach (var part in piece.Parts.Where(p => p.Track == 0))
            foreach (var n in part.Notes) marks[(n.Tick, n.Pitch)] = part.Channel;
        return marks;
    }
}

/// <summary>
/// The trees the importer finds the tune by fit the features it computes: a feature added or taken
/// out without fitting the trees again (tools/Tonrow.TuneModel) would have them read the wrong numbers.
/// </summary>
public class TuneModelTests
{
    [Fact]
    public void Every_look_reads_only_the_features_the_importer_computes()
    {
        var notes = new List<MidiPiece.Note>();
        for (int i = 0; i < 16; i++)
        {
            notes.Add(new MidiPiece.Note { Tick = i * 240, Length = 200, Pitch = 48 + i % 5, Velocity = 70 });
            notes.Add(new MidiPiece.Note { Tick = i * 240, Length = 220, Pitch = 67 + i % 7, Velocity = 100 });
        }
        var rows = TuneNotes.Features(notes, 480);
        var context = TuneNotes.Context(notes, notes.Select(n => n.Pitch > 60).ToArray(), notes.Select(n => n.Velocity / 50.0 - 1).ToArray(), 480, TuneNotes.COSTS, TuneNotes.Streams(notes, 480), new double[notes.Count]);
        Assert.All(rows, r => Assert.Equal(TuneNotes.FEATURE_COUNT, r.Length));
        Assert.All(context, r => Assert.Equal(TuneNotes.CONTEXT_COUNT, r.Length));
        Assert.Equal(TuneNotes.Looks.Length, TuneNotes.LineBiases.Length);
        for (int k = 0; k < TuneNotes.Looks.Length; k++)
        {
            var look = TuneNotes.Looks[k];
            int inner = (1 << TuneNotes.TREE_DEPTH) - 1, leaves = 1 << TuneNotes.TREE_DEPTH;
            Assert.Equal(look.Features.Length, look.Thresholds.Length);
            Assert.Equal(look.Features.Length / inner, look.Leaves.Length / leaves);
            // The first look sees a note on its own; the others also see it against the line before.
            Assert.All(look.Features, f => Assert.InRange(f, 0, TuneNotes.FEATURE_COUNT + (k == 0 ? 0 : TuneNotes.CONTEXT_COUNT) - 1));
        }
        // The counter-line score is taken from a note's own features, before any line.
        Assert.All(TuneNotes.Counter.Features, f => Assert.InRange(f, 0, TuneNotes.FEATURE_COUNT - 1));
    }

    /// <summary>
    /// A feature that comes out as no number (an empty line, a one-note line, a line of every note, a
    /// lone note) would send every note down the same side of every tree without a word.
    /// </summary>
    [Theory]
    [InlineData("none")]
    [InlineData("one")]
    [InlineData("all")]
    [InlineData("upper")]
    [InlineData("lone note")]
    public void The_features_against_any_line_are_numbers(string kind)
    {
        var notes = new List<MidiPiece.Note>();
        if (kind == "lone note") notes.Add(new MidiPiece.Note { Tick = 0, Length = 480, Pitch = 72, Velocity = 90 });
        else
            for (int i = 0; i < 24; i++)
            {
                // A bar's rest after every two bars, as a sung tune breathes; chords under it.
                int tick = i * 480 + (i / 8) * 1920;
                notes.Add(new MidiPiece.Note { Tick = tick, Length = 400, Pitch = 48 + i % 5, Velocity = 60 });
                notes.Add(new MidiPiece.Note { Tick = tick, Length = 400, Pitch = 55 + i % 3, Velocity = 60 });
                notes.Add(new MidiPiece.Note { Tick = tick, Length = 460, Pitch = 67 + i % 7, Velocity = 96 + i % 4 });
            }
        var line = notes.Select((n, i) => kind switch { "none" => false, "one" => i == 2, "upper" => n.Pitch > 60, _ => true }).ToArray();
        var scores = notes.Select(n => (n.Pitch - 60) / 6.0).ToArray();
        var context = TuneNotes.Context(notes, line, scores, 480, TuneNotes.COSTS, TuneNotes.Streams(notes, 480), new double[notes.Count]);
        Assert.All(TuneNotes.Features(notes, 480).Concat(context), row => Assert.All(row, x => Assert.True(double.IsFinite(x), $"{kind}: a feature is {x}")));
    }
}

/// <summary>
/// The streams the tune finder splits one part into: a line played in one pass (near steps, one
/// loudness, never over itself) stays one stream while another sounds with it, and a stream that
/// falls silent for long ends.
/// </summary>
public class TuneStreamsTests
{
    const int D = 480;

    static MidiPiece.Note N(long tick, long length, int pitch, int velocity) => new() { Tick = tick, Length = length, Pitch = pitch, Velocity = velocity };

    /// <summary>A loud stepping line over a soft lower line struck with it, both in quarters; the lower one starting <paramref name="rest"/> beats after the upper's first half.</summary>
    static List<MidiPiece.Note> TwoLines(int rest)
    {
        var notes = new List<MidiPiece.Note>();
        for (int i = 0; i < 16; i++)
        {
            long t = (long)i * D + (i >= 8 ? (long)rest * D : 0);
            notes.Add(N(t, D - 40, 55 + (i * 3) % 5, 60));
            notes.Add(N(t, D - 40, 72 + (i % 4 == 3 ? 0 : i % 4), 100));
        }
        notes.Sort(MidiPiece.Note.InOrder);
        return notes;
    }

    [Theory]
    [InlineData(0, 2)]
    [InlineData(16, 4)]
    public void Each_line_keeps_to_its_own_stream_until_it_falls_silent(int rest, int streams)
    {
        var notes = TwoLines(rest);
        var stream = TuneNotes.Streams(notes, D);
        var upper = notes.Select((n, i) => (n, s: stream[i])).Where(x => x.n.Velocity == 100).ToList();
        var lower = notes.Select((n, i) => (n, s: stream[i])).Where(x => x.n.Velocity == 60).ToList();
        Assert.Equal(streams, stream.Distinct().Count());
        // Within each half, each line is one stream of its own.
        foreach (var half in new[] { upper.Take(8), upper.Skip(8), lower.Take(8), lower.Skip(8) })
            Assert.Single(half.Select(x => x.s).Distinct());
        Assert.Empty(upper.Select(x => x.s).Intersect(lower.Select(x => x.s)));
    }

    [Fact]
    public void Lines_that_cross_keep_to_their_own_loudness()
    {
        // A loud line rising and a soft one falling, struck together: where they cross, the soft
        // line's note is the nearer step from the loud line's last.
        var notes = new List<MidiPiece.Note>();
        for (int i = 0; i < 8; i++)
        {
            notes.Add(N((long)i * D, D - 40, 60 + 2 * i, 100));
            notes.Add(N((long)i * D, D - 40, 74 - 2 * i, 60));
        }
        notes.Sort(MidiPiece.Note.InOrder);
        var stream = TuneNotes.Streams(notes, D);
        var loud = notes.Select((n, i) => (n, s: stream[i])).Where(x => x.n.Velocity == 100).Select(x => x.s).Distinct().ToList();
        var soft = notes.Select((n, i) => (n, s: stream[i])).Where(x => x.n.Velocity == 60).Select(x => x.s).Distinct().ToList();
        Assert.Single(loud);
        Assert.Single(soft);
        Assert.NotEqual(loud[0], soft[0]);
    }

    [Fact]
    public void A_note_struck_over_a_held_note_of_its_register_begins_another_stream()
    {
        // A long note, and a step above struck while it still sounds for most of its length.
        var notes = new List<MidiPiece.Note> { N(0, 4 * D, 72, 90), N(D, D, 74, 90), N(2 * D, D, 76, 90) };
        var stream = TuneNotes.Streams(notes, D);
        Assert.NotEqual(stream[0], stream[1]);
        Assert.Equal(stream[1], stream[2]);
    }

    [Fact]
    public void The_line_s_share_of_each_stream_is_told_to_every_note_of_it()
    {
        var notes = TwoLines(0);
        var stream = TuneNotes.Streams(notes, D);
        var line = notes.Select(n => n.Velocity == 100).ToArray();
        // The line drops one note of the upper stream: the others still see the rest of their stream taken.
        int dropped = notes.FindIndex(n => n.Velocity == 100 && n.Tick == 5 * D);
        line[dropped] = false;
        var rows = TuneNotes.StreamContext(notes, line, line.Select(t => t ? 2.0 : -2.0).ToArray(), stream);
        for (int i = 0; i < notes.Count; i++)
        {
            bool upper = notes[i].Velocity == 100;
            double rest = upper ? (i == dropped ? 15 : 14) / 15.0 : 0;
            Assert.Equal(rest, rows[i][0], 6);
            // The stream above the lower line is the line's, and the line takes the note above it but where it dropped it.
            Assert.Equal(upper ? -1 : 15 / 16.0, rows[i][4], 6);
            Assert.Equal(upper ? -1 : notes[i].Tick == 5 * D ? 0 : 1, rows[i][5]);
        }
        Assert.Equal(0, rows[notes.FindIndex(n => n.Velocity == 100 && n.Tick == 4 * D)][3]);
        Assert.Equal(0, rows[notes.FindIndex(n => n.Velocity == 100 && n.Tick == 6 * D)][2]);
    }
}
