using Varnel.Tonrow.Core;
using Varnel.Tonrow.Data;
using Varnel.Tonrow.Songs;

namespace Varnel.Tonrow.Tests.Songs;

/// <summary>The six real piano files: they parse, import into playable songs, and generate.</summary>
public class SharedSongsTests
{
    // Note-on counts per hand track and tempo, counted independently from the files.
    [Theory]
    [InlineData("the-entertainer.mid", 72f, 1394, 1227)]
    [InlineData("maple-leaf-rag.mid", 120f, 1193, 1373)]
    [InlineData("solace.mid", 72f, 1361, 803)]
    [InlineData("pineapple-rag.mid", 100f, 1460, 1023)]
    [InlineData("satie-gymnopedie-no1.mid", 60f, 181, 101)]
    [InlineData("debussy-arabesque-no1.mid", 144f, 748, 700)]
    public void Each_shared_song_parses(string file, float bpm, int upper, int lower)
    {
        var data = TestMidi.Parse(SongPaths.Shared(file));
        Assert.Equal((bpm, 2, 384f), (data.beatsPerMinute, data.denominator, data.deltaTickPerQuarterNote));
        Assert.Equal(new[] { 0, 1, 2 }, data.notesData.Keys.OrderBy(k => k));
        Assert.Empty(data.notesData[0]);
        Assert.Equal(upper, data.notesData[1].Count);
        Assert.Equal(lower, data.notesData[2].Count);
    }

    public static IEnumerable<object[]> SharedFiles => SongPaths.SharedSongFiles.Select(f => new object[] { f });

    [Theory]
    [MemberData(nameof(SharedFiles))]
    public void Each_shared_song_imports_into_a_song_that_plays_every_note(string file)
    {
        var source = SongPaths.Shared(file);
        var options = new SongImportOptions { Id = Path.GetFileNameWithoutExtension(file), Name = file, Author = "Composer" };
        var result = SongImporter.Import(source, options);
        Assert.Equal(result.SongFile, SongImporter.Import(source, options).SongFile); // the same input, the same song
        SongChecks.AssertPlayable(result.SongFile, result.Song, source);
    }
}

/// <summary>What makes an imported song good to play, checked from the outside on the written file.</summary>
public static class SongChecks
{
    public static List<TileData> AssertPlayable(byte[] songFile, SongDataModel song, byte[] pianoSource)
    {
        var data = TestMidi.Parse(songFile);
        Assert.Equal(2, data.notesData.Count);
        var playback = TileGenerator.SortByTime(data.notesData[0]);
        var melody = TileGenerator.SortByTime(data.notesData[1]);

        // Track 0 holds every strike of the piece (a key struck twice at one instant counts once).
        var source = TestMidi.Parse(pianoSource);
        var strikes = source.notesData.Values.SelectMany(l => l).Select(n => (n.tickAppear, n.nodeID)).Distinct().ToList();
        int first = strikes.Min(s => s.tickAppear);
        Assert.Equal(strikes.Select(s => (s.tickAppear - first, s.nodeID)).OrderBy(s => s),
                     playback.Select(n => (n.tickAppear, n.nodeID)).OrderBy(s => s));

        // The song scrolls at 2 to 6 tiles a second at its own tempo (the controller's speed formula).
        float tilesPerSecond = data.beatsPerMinute / 60f * data.deltaTickPerQuarterNote * 4 / (1 << data.denominator) / song.tickPerTile * song.speedModifier;
        Assert.InRange(tilesPerSecond, 2f, 6f);
        Assert.Equal(data.beatsPerMinute, song.maxBPM);

        var (min, max) = TileGenerator.ToleranceWindow(song.tickPerTile, 0.125f);
        var tiles = TileGenerator.GenerateAll(melody, playback, min, max);
        Assert.Equal(melody.Count, tiles.Count);                    // no melody note is dropped
        Assert.Equal(0f, tiles[0].startTimeInTicks);                // the first tile is the first onset
        Assert.DoesNotContain(tiles, t => t.subType == TileType.Big);

        // Every sound of the piece plays with exactly one tile.
        var count = new Dictionary<NoteData, int>(ReferenceEqualityComparer.Instance);
        foreach (var t in tiles) foreach (var n in t.notes) count[n] = count.GetValueOrDefault(n) + 1;
        Assert.All(playback, n => Assert.Equal(1, count.GetValueOrDefault(n)));

        // Long tiles only where the music holds: something sounds through most of the hold.
        foreach (var t in tiles.Where(t => t.type == TileType.LongNote))
        {
            long start = (long)t.startTimeInTicks, end = start + t.durationInTicks, covered = 0, reach = start;
            foreach (var n in t.notes.OrderBy(n => n.tickAppear))
            {
                long a = Math.Max(reach, n.tickAppear), b = Math.Min(end, n.tickAppear + (long)n.durationInTick);
                if (b > a) { covered += b - a; reach = b; }
            }
            Assert.True(covered >= 0.7 * t.durationInTicks, $"long tile at {start} sounds {covered} of {t.durationInTicks} ticks");
        }

        // Two-tile rows are sparing, and the second of a pair has something to play.
        var dualRows = tiles.Count(t => t.subType == TileType.Dual) / 2;
        Assert.True(dualRows <= tiles.Count / 20, $"{dualRows} two-tile rows in {tiles.Count} tiles");
        Assert.All(tiles.Where(t => t.subType == TileType.Dual), t => Assert.NotEmpty(t.notes));
        return tiles;
    }
}
