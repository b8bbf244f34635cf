using Varnel.Tonrow.Core;
using static Varnel.Tonrow.Tests.Songs.TestMidi;

namespace Varnel.Tonrow.Tests.Songs;

public class TileGeneratorTests
{
    /// <summary>Writes the song, reads it as the game does, sorts as the game scene does, and generates with the tile window of <paramref name="tickPerTile"/>.</summary>
    internal static List<TileData> Generate(int tickPerTile, (int tick, int length, int pitch)[] melody, (int tick, int length, int pitch)[] playback, int division = 96)
    {
        var data = Parse(Song(division, playback, melody));
        var (min, max) = TileGenerator.ToleranceWindow(tickPerTile, 0.125f);
        return TileGenerator.GenerateAll(TileGenerator.SortByTime(data.notesData[1]), TileGenerator.SortByTime(data.notesData[0]), min, max);
    }

    static int[] Ticks(TileData t) => t.notes.Select(n => n.tickAppear).ToArray();

    [Fact]
    public void Single_notes_make_plain_tiles_that_play_their_tick_range()
    {
        var tiles = Generate(96,
            new[] { (0, 96, 60), (96, 96, 62), (192, 96, 64) },
            new[] { (0, 40, 60), (50, 40, 48), (96, 40, 62), (150, 40, 50), (192, 40, 64), (250, 20, 52), (287, 1, 53), (288, 10, 55) });
        Assert.Equal(3, tiles.Count);
        Assert.All(tiles, t => Assert.Equal((TileType.Normal, TileType.Normal, 0f), (t.type, t.subType, t.soundDelay)));
        Assert.Equal(new[] { 0, 50 }, Ticks(tiles[0]));
        Assert.Equal(new[] { 96, 150 }, Ticks(tiles[1]));
        // The last tile runs to the end of its own note: a playback note at 288 sounds with no tile.
        Assert.Equal(new[] { 192, 250, 287 }, Ticks(tiles[2]));
        Assert.Equal(new[] { 0f, 96f, 192f }, tiles.Select(t => t.startTimeInTicks));
        Assert.Equal(0.5f, tiles[1].startTime);
        Assert.Equal(0.5f, tiles[1].duration);
    }

    [Theory]
    [InlineData(80, null)]
    [InlineData(83, null)]
    [InlineData(84, TileType.Normal)]
    [InlineData(96, TileType.Normal)]
    [InlineData(108, TileType.Normal)]
    [InlineData(109, TileType.LongNote)]
    [InlineData(200, TileType.LongNote)]
    public void The_tile_window_is_84_to_108_ticks_for_a_tile_of_96(int length, TileType? expected)
    {
        Assert.Equal((84, 108), TileGenerator.ToleranceWindow(96, 0.125f));
        var tiles = Generate(96, new[] { (0, length, 60), (400, 96, 62) }, new[] { (0, 10, 60), (400, 10, 62) });
        var first = tiles.Where(t => t.startTimeInTicks == 0).ToList();
        if (expected == null)
        {
            Assert.Empty(first);
            // Its playback note belongs to no tile.
            Assert.DoesNotContain(tiles, t => t.notes.Any(n => n.tickAppear == 0));
        }
        else
        {
            Assert.Equal(expected, Assert.Single(first).type);
            Assert.Equal(length, first[0].durationInTicks);
        }
    }

    [Theory]
    // Chord at melody positions 4 and 5: the first-half tile comes first.
    [InlineData(4, false)]
    // At positions 5 and 6 the odd position, the second half, is listed first.
    [InlineData(5, true)]
    public void A_two_note_chord_makes_two_tiles_that_split_the_note(int position, bool secondHalfFirst)
    {
        var melody = new List<(int, int, int)>();
        var playback = new List<(int, int, int)>();
        for (int i = 0; i < position; i++) { melody.Add((i * 96, 96, 60 + i)); playback.Add((i * 96, 10, 40 + i)); playback.Add((i * 96 + 48, 10, 30 + i)); }
        int c = position * 96;
        melody.Add((c, 96, 72));
        melody.Add((c, 96, 76));
        melody.Add((c + 96, 96, 60));
        playback.AddRange(new[] { (c, 10, 72), (c + 20, 10, 73), (c + 48, 10, 74), (c + 60, 10, 75), (c + 96, 10, 60) });

        var tiles = Generate(96, melody.ToArray(), playback.ToArray());
        Assert.Equal(position + 3, tiles.Count);
        var pair = tiles.Skip(position).Take(2).ToList();
        Assert.All(pair, t => Assert.Equal((TileType.Normal, TileType.Dual, (float)c), (t.type, t.subType, t.startTimeInTicks)));
        var firstHalf = pair[secondHalfFirst ? 1 : 0];
        var secondHalf = pair[secondHalfFirst ? 0 : 1];
        Assert.Equal(new[] { c, c + 20 }, Ticks(firstHalf));
        Assert.Equal(0f, firstHalf.soundDelay);
        Assert.Equal(new[] { c + 48, c + 60 }, Ticks(secondHalf));
        Assert.Equal(0.25f, secondHalf.soundDelay); // half of the note's 0.5 s
    }

    [Fact]
    public void A_chord_that_ends_the_melody_takes_its_own_start_as_the_next_note()
    {
        var tiles = Generate(96, new[] { (0, 96, 60), (96, 96, 64), (96, 96, 67) },
            new[] { (0, 10, 60), (96, 10, 64), (120, 10, 65), (144, 10, 66), (170, 10, 67) });
        Assert.Equal(3, tiles.Count);
        // j = 1 is odd: its range [144, 96) holds only what starts at 144.
        Assert.Equal(new[] { 144 }, Ticks(tiles[1]));
        // j = 2 covers [96, 144), the note struck with it included.
        Assert.Equal(new[] { 96, 120 }, Ticks(tiles[2]));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    public void Tiles_after_a_chord_still_play_their_notes(int chordSize)
    {
        // One playback note per onset: the melody's chord puts it ahead of the playback list.
        int[] onsets = { 0, 96, 192, 288, 384, 480 };
        var melody = new List<(int, int, int)>();
        foreach (int t in onsets)
            for (int k = 0; k < (t == 192 ? chordSize : 1); k++) melody.Add((t, 96, 60 + 4 * k));
        var playback = onsets.Select(t => (t, 40, 50)).ToArray();

        var tiles = Generate(96, melody.ToArray(), playback);
        var expected = chordSize == 3 ? onsets : onsets.Where(t => t != 192).ToArray();
        Assert.Equal(expected.Select(t => (float)t), tiles.Select(t => t.startTimeInTicks));
        Assert.All(tiles, t => Assert.Equal(new[] { (int)t.startTimeInTicks }, Ticks(t)));
    }

    [Fact]
    public void Every_note_of_a_real_piece_sounds_with_the_tile_it_falls_in()
    {
        // The Entertainer laid out as notation programs write a piano file: the right hand in the first
        // track, which the game sounds, the left hand with its three- and four-note chords in the second,
        // which makes the tiles.
        var source = Parse(SongPaths.Shared("the-entertainer.mid"));
        (int, int, int)[] Hand(int track) => source.notesData[track].Select(n => (n.tickAppear, n.durationInTick, n.nodeID)).ToArray();
        var data = Parse(Song((int)source.deltaTickPerQuarterNote, Hand(1), Hand(2), (int)(60_000_000 / source.beatsPerMinute)));
        var melody = TileGenerator.SortByTime(data.notesData[1]);
        var piece = TileGenerator.SortByTime(data.notesData[0]);
        var (min, max) = TileGenerator.ToleranceWindow(192, 0.125f);
        var tiles = TileGenerator.GenerateAll(melody, piece, min, max);
        Assert.Contains(melody.GroupBy(n => n.tickAppear), g => g.Count() == 3);

        // A group of melody notes holds the piece from its onset to the next group's; the notes in the
        // span of a group that makes no tile (a four-note chord, a note too short) belong to no tile.
        var onsets = melody.Select(n => n.tickAppear).Distinct().ToList();
        var tileStarts = tiles.Select(t => (int)t.startTimeInTicks).ToHashSet();
        bool Unplayed(NoteData n)
        {
            int g = onsets.FindLastIndex(o => o <= n.tickAppear);
            if (g < 0) return true;
            if (g == onsets.Count - 1 && n.tickAppear >= onsets[g] + melody[^1].durationInTick) return true;
            return !tileStarts.Contains(onsets[g]);
        }
        var sounds = new Dictionary<NoteData, int>(ReferenceEqualityComparer.Instance);
        foreach (var t in tiles) foreach (var n in t.notes) sounds[n] = sounds.GetValueOrDefault(n) + 1;
        var playable = piece.Where(n => !Unplayed(n)).ToList();
        Assert.True(playable.Count > piece.Count * 3 / 4, $"only {playable.Count} of {piece.Count} notes fall in a tile's span");
        Assert.All(playable, n => Assert.Equal(1, sounds.GetValueOrDefault(n)));
        Assert.All(piece.Where(Unplayed), n => Assert.False(sounds.ContainsKey(n)));
    }

    [Theory]
    [InlineData(0, 0)]   // the first group of a song: no tile
    [InlineData(1, 0)]   // among the first two tiles: still none
    [InlineData(2, 1)]   // later: one Big tile
    public void A_three_note_chord_makes_at_most_one_tile_and_none_among_the_first_two(int before, int expected)
    {
        var melody = new List<(int, int, int)>();
        var playback = new List<(int, int, int)>();
        for (int i = 0; i < before; i++) { melody.Add((i * 96, 96, 60)); playback.Add((i * 96, 10, 60)); }
        int c = before * 96;
        foreach (var p in new[] { 60, 64, 67 }) { melody.Add((c, 96, p)); playback.Add((c, 10, p)); }
        melody.Add((c + 96, 96, 72));
        playback.Add((c + 50, 10, 70));
        playback.Add((c + 96, 10, 72));

        var tiles = Generate(96, melody.ToArray(), playback.ToArray());
        var big = tiles.Where(t => t.startTimeInTicks == c).ToList();
        Assert.Equal(expected, big.Count);
        Assert.Equal(before + expected + 1, tiles.Count);
        if (expected == 1)
        {
            Assert.Equal(TileType.Big, big[0].subType);
            Assert.Equal(new[] { c, c, c, c + 50 }, Ticks(big[0]));
        }
    }

    [Fact]
    public void A_four_note_chord_makes_no_tile()
    {
        var tiles = Generate(96,
            new[] { (0, 96, 48), (96, 96, 60), (96, 96, 64), (96, 96, 67), (96, 96, 71), (192, 96, 72) },
            new[] { (0, 10, 48), (96, 10, 60), (192, 10, 72) });
        Assert.Equal(new[] { 0f, 192f }, tiles.Select(t => t.startTimeInTicks));
    }

    public static TheoryData<int[], int, int, int, int[], int> AttachCases => new()
    {
        // playback ticks, range start, end, search from → attached ticks, result
        { new int[0], 0, 100, 0, new int[0], 0 },
        { new[] { 0, 10, 20, 30 }, 10, 30, 0, new[] { 10, 20 }, 3 },
        { new[] { 0, 10, 20, 30 }, 10, 99, 0, new[] { 10, 20, 30 }, -1 },
        { new[] { 0, 10, 20, 30 }, 10, 30, 2, new[] { 20 }, 3 },          // notes before the search start are never seen
        { new[] { 0, 10, 20, 30 }, 30, 10, 0, new[] { 30 }, -1 },         // an inverted range holds only its start
        { new[] { 5, 5, 5, 9 }, 5, 6, 0, new[] { 5, 5, 5 }, 3 },
    };

    [Theory]
    [MemberData(nameof(AttachCases))]
    public void Playback_notes_attach_by_tick_range(int[] ticks, int start, int end, int from, int[] attached, int result)
    {
        var playback = ticks.Select(t => new NoteData { tickAppear = t }).ToList();
        var tile = new TileData();
        Assert.Equal(result, TileGenerator.AddConcurrentMidiDataByTick(tile, playback, start, end, from));
        Assert.Equal(attached, Ticks(tile));
    }
}
