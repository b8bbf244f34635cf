using Varnel.Tonrow.Core;
using Varnel.Tonrow.Songs;

namespace Varnel.Tonrow.Tests.Songs;

/// <summary>Files of several instruments, drums, tempo maps, one track or a pickup, imported into songs.</summary>
public class GeneralMidiImportTests
{
    public static TheoryData<string, BandMidi.Options> Files => new()
    {
        { "band with drums", new BandMidi.Options() },
        { "band in one track", new BandMidi.Options { Format = 0, Seed = 2 } },
        { "band on a tempo map", new BandMidi.Options { TempoEvents = 300, Bars = 24, Seed = 3 } },
        { "band with a pickup", new BandMidi.Options { PickupBeats = 1, Seed = 4 } },
        { "piano in one track", new BandMidi.Options { Format = 0, PianoOnly = true, Seed = 5 } },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void Every_pitched_note_sounds_at_its_time_and_the_tiles_follow_the_tune(string what, BandMidi.Options options)
    {
        var band = BandMidi.Make(options);
        var result = SongImporter.Import(band.Bytes, new SongImportOptions { Id = "my-test", FileName = "band.mid" });
        var song = TestMidi.Parse(result.SongFile);
        var playback = TileGenerator.SortByTime(song.notesData[0]);
        var melody = TileGenerator.SortByTime(song.notesData[1]);

        // Track 0: each pitched note once (two instruments on one key at one instant are one strike), at the
        // time the tempo map gives it, counted from the first note; nothing of the drums.
        double first = band.Notes.Min(n => n.Seconds);
        var expected = band.Notes.Select(n => (ms: (int)Math.Round((n.Seconds - first) * 1000), n.Pitch)).Distinct().OrderBy(n => n).ToList();
        var heard = playback.Select(n => (ms: (int)Math.Round(n.timeAppear * 1000), pitch: n.nodeID)).OrderBy(n => n).ToList();
        Assert.Equal(expected.Count, heard.Count);
        for (int i = 0; i < expected.Count; i++)
            Assert.True(expected[i].Pitch == heard[i].pitch && Math.Abs(expected[i].ms - heard[i].ms) <= 2,
                $"{what}: note {i} should be {expected[i]} but is {heard[i]}");

        // Every melody note makes a tile and every note sounds with exactly one.
        var (min, max) = TileGenerator.ToleranceWindow(result.Song.tickPerTile, 0.125f);
        var tiles = TileGenerator.GenerateAll(melody, playback, min, max);
        Assert.Equal(melody.Count, tiles.Count);
        var count = new Dictionary<NoteData, int>(ReferenceEqualityComparer.Instance);
        foreach (var t in tiles) foreach (var n in t.notes) count[n] = count.GetValueOrDefault(n) + 1;
        Assert.All(playback, n => Assert.Equal(1, count.GetValueOrDefault(n)));

        // The tiles carry the tune: nearly every tile is a note of it, and most of its notes are tiles.
        var tune = band.Notes.Where(n => n.Tune).Select(n => ((int)Math.Round((n.Seconds - first) * 1000), n.Pitch)).ToHashSet();
        var near = new HashSet<(int, int)>();
        foreach (var (ms, p) in tune) for (int e = -2; e <= 2; e++) near.Add((ms + e, p));
        int onTune = melody.Count(n => near.Contains(((int)Math.Round(n.timeAppear * 1000), n.nodeID)));
        Assert.True(onTune >= 0.9 * melody.Count, $"{what}: {onTune} of {melody.Count} tiles are notes of the tune; {result.Stats}");
        Assert.True(onTune >= 0.6 * tune.Count, $"{what}: {onTune} of the tune's {tune.Count} notes are tiles; {result.Stats}");
    }
}
