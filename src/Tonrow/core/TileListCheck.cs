namespace Varnel.Tonrow.Core;

/// <summary>
/// Whether the board can play a tile list to its end. A cache file or a built-in list that fails this
/// is treated as unreadable, so the song is generated (or downloaded) again instead of failing at the
/// first tile the board cannot place.
/// </summary>
public static class TileListCheck
{
    /// <summary>Why the list cannot be played, or null when it can.</summary>
    public static string Problem(List<TileData> tiles)
    {
        if (tiles == null) return "it holds no tile list";
        if (tiles.Count == 0) return "it holds no tiles";
        for (int i = 0; i < tiles.Count; i++)
        {
            var problem = TileProblem(tiles[i]);
            if (problem != null) return $"tile {i} {problem}";
        }
        return null;
    }

    static string TileProblem(TileData t)
    {
        if (t == null) return "is missing";
        if (t.type != TileType.Normal && t.type != TileType.LongNote) return $"has the type {(int)t.type}";
        if (t.subType != TileType.Normal && t.subType != TileType.Dual && t.subType != TileType.Big) return $"has the subtype {(int)t.subType}";
        // A time that is not a number puts the tile nowhere on the board.
        if (!float.IsFinite(t.startTime) || !float.IsFinite(t.duration) || !float.IsFinite(t.startTimeInTicks) || !float.IsFinite(t.soundDelay))
            return "has a time that is not a number";
        if (t.type == TileType.LongNote && t.durationInTicks <= 0) return $"is a long tile of {t.durationInTicks} ticks";
        if (t.notes != null)
            foreach (var n in t.notes)
                if (n == null || !float.IsFinite(n.timeAppear) || !float.IsFinite(n.volume)) return "holds a missing or broken note";
        return null;
    }
}
