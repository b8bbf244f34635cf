namespace Varnel.Tonrow.Core;

/// <summary>
/// Turns a level's melody notes into tile records, one note group per step, and attaches the playback
/// notes of each tile's tick range. The generation routine of <see cref="TonrowGamePlay"/> runs one step
/// per frame; tools and benchmarks run it straight through with <see cref="GenerateAll"/>.
/// Both note lists are expected sorted by <see cref="NoteData.timeAppear"/>.
/// </summary>
public sealed class TileGenerator
{
    readonly List<NoteData> _melody;
    readonly List<NoteData> _playback;
    readonly int _minTickPerTile, _maxTickPerTile;
    readonly List<TileData> _output;
    readonly bool _everyNote;
    int _index;

    /// <param name="everyNote">
    /// The Hard chart: a tile for every melody note, however short, and every chord a row of two
    /// tiles. Without it, the Normal chart: notes shorter than the tile window and chords of four or
    /// more are left out, a three-note chord is one tile.
    /// </param>
    public TileGenerator(List<NoteData> melody, List<NoteData> playback, int minTickPerTile, int maxTickPerTile, List<TileData> output, bool everyNote = false)
    {
        _everyNote = everyNote;
        _melody = melody ?? new List<NoteData>();
        _playback = playback ?? new List<NoteData>();
        _minTickPerTile = minTickPerTile;
        _maxTickPerTile = maxTickPerTile;
        _output = output ?? throw new ArgumentNullException(nameof(output));
        bool sorted = true;
        for (int k = 1; k < _playback.Count && sorted; k++)
            sorted = _playback[k - 1].tickAppear <= _playback[k].tickAppear;
        // The range search needs tick order; a list out of order is searched in a sorted copy (the same notes).
        if (!sorted) _playback = _playback.OrderBy(n => n.tickAppear).ToList();
    }

    /// <summary>Melody position of the next group's first note.</summary>
    public int NextIndex => _index;
    public int MelodyCount => _melody.Count;
    public bool IsDone => _index >= _melody.Count;
    public List<TileData> Output => _output;

    /// <summary>The tile window of a tile length: notes from 87.5 % to 112.5 % of it are plain tiles.</summary>
    public static (int min, int max) ToleranceWindow(int ticksPerTile, float tickTolerance)
    {
        int min = (int)MathF.Floor((1f - tickTolerance) * ticksPerTile);
        int max = (int)MathF.Ceiling((1f + tickTolerance) * ticksPerTile);
        return (min, max);
    }

    /// <summary>Every tile of a melody at once (the generation without its per-frame waits).</summary>
    public static List<TileData> GenerateAll(List<NoteData> melody, List<NoteData> playback, int minTickPerTile, int maxTickPerTile, bool everyNote = false)
    {
        var list = new List<TileData>(1000);
        var g = new TileGenerator(melody, playback, minTickPerTile, maxTickPerTile, list, everyNote);
        while (!g.IsDone) g.NextGroup();
        return list;
    }

    /// <summary>Builds the tiles of the note group that starts at <see cref="NextIndex"/>.</summary>
    public void NextGroup()
    {
        if (IsDone) return;
        int first = _index;
        var c = _melody[first];
        int last = first;
        while (last + 1 < _melody.Count && _melody[last + 1].timeAppear == c.timeAppear) last++;
        int size = last - first + 1;
        // At the end of the list a chord's "next" note is its own last note.
        NoteData next = last + 1 < _melody.Count ? _melody[last + 1] : size > 1 ? _melody[last] : null;
        _index = last + 1;
        if (_everyNote && size > 2)
        {
            // Hard: any chord is a row of two, as a two-note one.
            size = 2;
            last = first + 1;
        }
        if (size >= 4) return;

        for (int j = first; j <= last; j++)
        {
            var tile = new TileData
            {
                type = TileType.Normal,
                subType = TileType.Normal,
                startTime = c.timeAppear,
                startTimeInTicks = c.tickAppear,
                soundDelay = 0f,
            };
            int start = c.tickAppear;
            int end = next != null ? next.tickAppear : c.tickAppear + c.durationInTick;
            if (size == 2)
            {
                tile.subType = TileType.Dual;
                int half = (int)(c.durationInTick * 0.5f);
                if ((j & 1) == 0)
                {
                    end = c.tickAppear + half;
                }
                else
                {
                    tile.soundDelay = c.duration * 0.5f;
                    start = c.tickAppear + half;
                }
            }
            else if (size == 3)
            {
                // One tile for a three-note chord, and none among a song's first two tiles.
                tile.subType = TileType.Big;
                if (_output.Count < 2 || _output[^1].startTimeInTicks == c.tickAppear) continue;
            }
            if (start < 0 || end < 0) continue;

            tile.durationInTicks = c.durationInTick;
            tile.duration = c.duration;
            if (tile.durationInTicks < _minTickPerTile && !_everyNote) continue;
            tile.type = tile.durationInTicks <= _maxTickPerTile ? TileType.Normal : TileType.LongNote;
            // The search starts where the range starts (a binary search). Starting at the melody position
            // instead loses the notes before it whenever the melody has run ahead of the playback list.
            int from = LowerBound(_playback, start);
            AddConcurrentMidiDataByTick(tile, _playback, start, end, from);
            _output.Add(tile);
        }
    }

    /// <summary>
    /// Attaches to the tile the playback notes from <paramref name="tickAppear"/> up to (not including)
    /// <paramref name="tickEnd"/>, searching from <paramref name="startSearchIndex"/>. Returns the position of
    /// the first note at or past the end, −1 when the list ran out, 0 for an empty list.
    /// </summary>
    public static int AddConcurrentMidiDataByTick(TileData tile, List<NoteData> playbackData, int tickAppear, int tickEnd, int startSearchIndex)
    {
        if (playbackData == null || playbackData.Count == 0) return 0;
        tile.notes ??= new List<NoteData>();
        for (int k = Math.Max(0, startSearchIndex); k < playbackData.Count; k++)
        {
            var n = playbackData[k];
            if (n.tickAppear == tickAppear) tile.notes.Add(n);
            else if (n.tickAppear < tickAppear) continue;
            else if (n.tickAppear < tickEnd) tile.notes.Add(n);
            else return k;
        }
        return -1;
    }

    static int LowerBound(List<NoteData> sorted, int tick)
    {
        int lo = 0, hi = sorted.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (sorted[mid].tickAppear < tick) lo = mid + 1; else hi = mid;
        }
        return lo;
    }

    /// <summary>Sorts notes by start time, keeping the file order of notes that start together.</summary>
    public static List<NoteData> SortByTime(List<NoteData> notes)
    {
        if (notes == null) return new List<NoteData>();
        var sorted = new List<NoteData>(notes.Count);
        sorted.AddRange(notes.OrderBy(n => n.timeAppear));
        return sorted;
    }
}
