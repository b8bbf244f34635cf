using Varnel.Tonrow.Data;

namespace Varnel.Tonrow.Flow.Home;

/// <summary>
/// The home list's rules apart from its widgets: the order of a category's songs and where the
/// offer rows fall between them.
/// </summary>
public static class HomeSongList
{
    public enum RowKind { Song, Pack, RemoveAds }

    /// <summary>One row of the list: a song with its position among the songs, or an offer.</summary>
    public readonly struct Row
    {
        public readonly RowKind kind;
        public readonly SongDataModel song;
        /// <summary>The song's 0-based position (offers not counted); the pack's index for a pack.</summary>
        public readonly int index;
        public Row(RowKind kind, SongDataModel song, int index) { this.kind = kind; this.song = song; this.index = index; }
        public override string ToString() => kind == RowKind.Song ? "song " + index : kind == RowKind.Pack ? PackNames[index] : "remove ads";
    }

    public static readonly string[] PackNames = { "Normal Pack", "Best Choice", "Large Pack" };
    public const string REMOVE_ADS_PRODUCT = "iap_remove_ads";
    /// <summary>Song rows between two offers.</summary>
    public const int SONGS_PER_OFFER = 4;

    /// <summary>A song that needs no unlocking: free, or already bought.</summary>
    public static bool IsOpen(SongDataModel song) =>
        song.pricePrimary == 0 || GameHelperController.Instance.IsSongUnlocked(song.storeID);

    /// <summary>Open songs first, most best stars first (category order among equals), then the locked ones in category order.</summary>
    public static List<SongDataModel> Order(IReadOnlyList<SongDataModel> songs)
    {
        var open = new List<(SongDataModel song, int stars, int at)>();
        var locked = new List<SongDataModel>();
        if (songs == null) return locked;
        var scores = HighScoreManager.Instance;
        for (int i = 0; i < songs.Count; i++)
        {
            var s = songs[i];
            if (s == null) continue;
            if (IsOpen(s)) open.Add((s, scores.GetHighScore(s.storeID, ScoreType.Star), i));
            else locked.Add(s);
        }
        // A stable sort: equal star counts keep the category's order.
        open.Sort((a, b) => a.stars != b.stars ? b.stars.CompareTo(a.stars) : a.at.CompareTo(b.at));
        var list = new List<SongDataModel>(songs.Count);
        foreach (var o in open) list.Add(o.song);
        list.AddRange(locked);
        return list;
    }

    /// <summary>
    /// The rows for songs in their order: after every fourth song, when another song follows, an offer —
    /// packs 0, 1, 2, then the remove-adverts row, then packs again.
    /// </summary>
    public static List<Row> Rows(IReadOnlyList<SongDataModel> songs)
    {
        var rows = new List<Row>(songs.Count + songs.Count / SONGS_PER_OFFER);
        int offers = 0;
        for (int i = 0; i < songs.Count; i++)
        {
            if (i > 0 && i % SONGS_PER_OFFER == 0)
            {
                int k = offers++ % 4;
                rows.Add(k < 3 ? new Row(RowKind.Pack, null, k) : new Row(RowKind.RemoveAds, null, 0));
            }
            rows.Add(new Row(RowKind.Song, songs[i], i));
        }
        return rows;
    }
}
