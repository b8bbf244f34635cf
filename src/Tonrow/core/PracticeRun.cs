using Varnel.Platform;

namespace Varnel.Tonrow.Core;

/// <summary>
/// A practice run of one song: slower, from a chosen bar, optionally looping a stretch of bars. A
/// practice pays nothing: no coins, no stars, no best score, no achievement progress, and it takes no
/// life. The practice card sets <see cref="Current"/> and reopens the game scene with
/// <see cref="SCENE_DATA"/>; any other opening of the game scene clears it.
/// </summary>
public sealed class PracticeRun
{
    public const string SCENE_DATA = "practice";
    public static readonly float[] Speeds = { 0.5f, 0.75f, 1f };

    /// <summary>The song practised (its store id).</summary>
    public string songId;
    /// <summary>The board's speed: one of <see cref="Speeds"/>.</summary>
    public float speed = 1f;
    /// <summary>The bar the run starts from, counted from 0.</summary>
    public int fromBar;
    /// <summary>The last bar of the looped stretch, or -1 to play on to the song's end.</summary>
    public int loopToBar = -1;

    public bool Loops => loopToBar >= fromBar;

    /// <summary>The practice in force, or null for a normal run.</summary>
    public static PracticeRun Current { get; set; }

    static PracticeRun() => Engine.RegisterReset(() => Current = null);

    /// <summary>The practice of the song being played, or null.</summary>
    public static PracticeRun For(string songId) =>
        Current != null && songId != null && Current.songId == songId ? Current : null;

    /// <summary>
    /// Ticks in a bar: four beats of the metre's beat note (the songs carry their beat note, not
    /// their beats to the bar).
    /// </summary>
    public static float TicksPerBar(int tickPerQuarterNote, int denominator)
    {
        float beat = tickPerQuarterNote * 4f / MathF.Pow(2f, denominator);
        return beat > 0 && float.IsFinite(beat) ? 4f * beat : 0f;
    }

    /// <summary>Each tile's bar, in tile order (bars never go back: the tiles are in time order).</summary>
    public static int[] BarOfTiles(IReadOnlyList<TileData> tiles, float ticksPerBar)
    {
        var bars = new int[tiles.Count];
        int last = 0;
        for (int i = 0; i < tiles.Count; i++)
        {
            int b = ticksPerBar > 0 ? (int)MathF.Floor(tiles[i].startTimeInTicks / ticksPerBar + 1e-4f) : 0;
            last = bars[i] = Math.Max(last, b);
        }
        return bars;
    }

    /// <summary>
    /// The tiles the practice plays, [first, end): from the first tile of <see cref="fromBar"/> (or the
    /// next bar that has a tile) to the song's end, or to the end of <see cref="loopToBar"/>. Empty when
    /// the chosen bar lies past the song.
    /// </summary>
    public (int first, int end) TileRange(int[] barOfTiles)
    {
        int first = Array.FindIndex(barOfTiles, b => b >= fromBar);
        if (first < 0) return (0, 0);
        if (!Loops) return (first, barOfTiles.Length);
        int end = first;
        while (end < barOfTiles.Length && barOfTiles[end] <= loopToBar) end++;
        return (first, end);
    }
}
