using Varnel.Platform;

namespace Varnel.Tonrow.Core;

/// <summary>
/// The three charts of a song from its one tune, and the chart each song is played at. Normal is
/// the generator's chart, unchanged. Hard is the generator's with every melody note (see
/// <see cref="TileGenerator"/>'s <c>everyNote</c>). Easy is made from Normal: one tile for each two
/// beats (two tile lengths when a tile is longer than a beat), so never two in one beat, each tile's
/// notes joined by those of the tiles it stands for (they sound in the song's rhythm from the one
/// tap), held notes kept as long tiles, rows of two made one tile.
/// </summary>
public static class Charts
{
    public const string PREF_PREFIX = "difficulty_";
    public static readonly Difficulty[] All = { Difficulty.Easy, Difficulty.Normal, Difficulty.Hard };

    /// <summary>The chart a song is played at: the player's last choice for it, Normal before any.</summary>
    public static Difficulty Of(string storeID)
    {
        if (string.IsNullOrEmpty(storeID)) return Difficulty.Normal;
        int v = PlayerPrefs.GetInt(PREF_PREFIX + storeID, (int)Difficulty.Normal);
        return Enum.IsDefined(typeof(Difficulty), v) ? (Difficulty)v : Difficulty.Normal;
    }

    public static void Choose(string storeID, Difficulty d)
    {
        if (string.IsNullOrEmpty(storeID)) return;
        PlayerPrefs.SetInt(PREF_PREFIX + storeID, (int)d);
        PlayerPrefs.Save();
    }

    /// <summary>The text key of a chart's name.</summary>
    public static string NameKey(Difficulty d) => d switch
    {
        Difficulty.Easy => "chart_easy",
        Difficulty.Hard => "chart_hard",
        _ => "chart_normal",
    };

    /// <summary>The next chart of the row's chip: Easy, Normal, Hard, then Easy again.</summary>
    public static Difficulty Next(Difficulty d) => (Difficulty)(((int)d + 1) % All.Length);

    /// <summary>
    /// The key a chart's records and tile cache go under: Normal keeps the song's own key (so the
    /// records and caches written before there were charts stay Normal's), the others add a suffix.
    /// </summary>
    public static string Key(string storeID, Difficulty d) =>
        d == Difficulty.Normal || storeID == null ? storeID : storeID + (d == Difficulty.Easy ? ".easy" : ".hard");

    /// <summary>The stars an Easy record counts for in the star total (and so for unlocking) and pays coins for.</summary>
    public const int EASY_STAR_CAP = 1;

    /// <summary>The song and chart of a record's key (see <see cref="Key"/>).</summary>
    public static (string storeID, Difficulty chart) Split(string key)
    {
        if (key == null) return (null, Difficulty.Normal);
        if (key.EndsWith(".easy", StringComparison.Ordinal)) return (key[..^5], Difficulty.Easy);
        if (key.EndsWith(".hard", StringComparison.Ordinal)) return (key[..^5], Difficulty.Hard);
        return (key, Difficulty.Normal);
    }

    /// <summary>
    /// What a chart's stars count for in the total: Normal's and Hard's in full, Easy's up to
    /// <see cref="EASY_STAR_CAP"/>; a song counts once, by its best chart.
    /// </summary>
    public static int CountedStars(Difficulty chart, int stars) =>
        chart == Difficulty.Easy ? Math.Min(stars, EASY_STAR_CAP) : stars;

    /// <summary>Ticks of a beat: the metre's beat note.</summary>
    public static float TicksPerBeat(int tickPerQuarterNote, int denominator) => PracticeRun.TicksPerBar(tickPerQuarterNote, denominator) / 4f;

    /// <summary>The Easy chart of a Normal one (new tiles; the Normal list is left as it is).</summary>
    public static List<TileData> Easy(IReadOnlyList<TileData> normal, float ticksPerBeat, int ticksPerTile)
    {
        float span = 2f * MathF.Max(ticksPerBeat, ticksPerTile);
        var easy = new List<TileData>(normal.Count / 2 + 1);
        int i = 0;
        while (i < normal.Count)
        {
            var t = normal[i];
            var tile = new TileData
            {
                notes = new List<NoteData>(t.notes ?? new List<NoteData>()),
                type = t.type,
                subType = TileType.Normal,
                soundDelay = 0f,
                startTime = t.startTime,
                startTimeInTicks = t.startTimeInTicks,
                durationInTicks = t.durationInTicks,
                duration = t.duration,
            };
            // The tiles that start within this one's beat (or while its held note lasts) are this tile.
            float end = t.startTimeInTicks + MathF.Max(span, t.type == TileType.LongNote ? t.durationInTicks : 0);
            int j = i + 1;
            for (; j < normal.Count && normal[j].startTimeInTicks < end - 1e-3f; j++)
                if (normal[j].notes != null) tile.notes.AddRange(normal[j].notes);
            // In time order, so that the first note starts the tile and the rest follow at their times.
            tile.notes = tile.notes.Distinct().OrderBy(n => n.timeAppear).ToList();
            easy.Add(tile);
            i = j;
        }
        return easy;
    }
}
