using System.Globalization;
using System.Text;
using Varnel.Tonrow.Data;

namespace Varnel.Tonrow.Flow.Home;

/// <summary>How the song list is ordered.</summary>
public enum SongSort
{
    Name = 0,
    Author = 1,
    /// <summary>Best score first.</summary>
    Best = 2,
    /// <summary>Most stars first.</summary>
    Stars = 3,
    /// <summary>The song played last first; songs never played after.</summary>
    RecentlyPlayed = 4,
    /// <summary>The song the catalogue (or the player) added last first.</summary>
    RecentlyAdded = 5,
}

/// <summary>
/// The song list's search and order: a song matches when every word of the query is found in its
/// title or its author, regardless of case and accents ("debussy" finds "Débussy", "gymno" finds
/// "Gymnopédie"); ties keep the catalogue's order.
/// </summary>
public static class SongFinder
{
    static readonly CompareInfo Compare = CultureInfo.InvariantCulture.CompareInfo;
    const CompareOptions Loose = CompareOptions.IgnoreCase | CompareOptions.IgnoreNonSpace | CompareOptions.IgnoreKanaType | CompareOptions.IgnoreWidth;

    /// <summary>Lower case without accents: what a query is compared on.</summary>
    public static string Fold(string s)
    {
        if (string.IsNullOrEmpty(s)) return "";
        var d = s.Normalize(NormalizationForm.FormD);
        var sb = new StringBuilder(d.Length);
        foreach (char c in d)
        {
            if (CharUnicodeInfo.GetUnicodeCategory(c) == UnicodeCategory.NonSpacingMark) continue;
            // Letters that are no letter plus an accent: "ß", "æ", "œ", "ø", "ł".
            switch (char.ToLowerInvariant(c))
            {
                case 'ß': sb.Append("ss"); break;
                case 'æ': sb.Append("ae"); break;
                case 'œ': sb.Append("oe"); break;
                case 'ø': sb.Append('o'); break;
                case 'ł': sb.Append('l'); break;
                default: sb.Append(char.ToLowerInvariant(c)); break;
            }
        }
        return sb.ToString();
    }

    public static bool Matches(SongDataModel song, string query) => song != null && Matches(song, Words(query));

    /// <summary>A query's folded words, what every song is compared on.</summary>
    static string[] Words(string query) => Fold(query).Split((char[])null, StringSplitOptions.RemoveEmptyEntries);

    static bool Matches(SongDataModel song, string[] words)
    {
        if (words.Length == 0) return true;
        string hay = Fold(song.name) + " " + Fold(song.author);
        foreach (var w in words) if (!hay.Contains(w, StringComparison.Ordinal)) return false;
        return true;
    }

    /// <summary>The songs of <paramref name="all"/> that match <paramref name="query"/>, in the order <paramref name="sort"/>.</summary>
    public static List<SongDataModel> Find(IReadOnlyList<SongDataModel> all, string query, SongSort sort, Func<string, ScoreItemModel> recordOf)
    {
        recordOf ??= _ => null;
        // The orders by record look each song's record up once, not at every comparison.
        bool byRecord = sort is SongSort.Best or SongSort.Stars or SongSort.RecentlyPlayed;
        var found = new List<Found>();
        // The query is folded once, not once a song.
        var words = Words(query);
        if (all != null)
            for (int i = 0; i < all.Count; i++)
                if (all[i] != null && Matches(all[i], words)) found.Add(new Found(all[i], i, byRecord ? recordOf(all[i].storeID) : null));
        static int ByName(Found a, Found b) => Compare.Compare(a.song.name ?? "", b.song.name ?? "", Loose);
        static int ByAuthor(Found a, Found b) => Compare.Compare(a.song.author ?? "", b.song.author ?? "", Loose);
        static int Down(Func<ScoreItemModel, long> of, Found a, Found b) =>
            (b.record == null ? long.MinValue : of(b.record)).CompareTo(a.record == null ? long.MinValue : of(a.record));
        Comparison<Found> order = sort switch
        {
            SongSort.Author => (a, b) => ByAuthor(a, b) is var c && c != 0 ? c : ByName(a, b),
            SongSort.Best => (a, b) => Down(r => r.highestScore, a, b),
            SongSort.Stars => (a, b) => Down(r => r.highestStar, a, b) is var c && c != 0 ? c : Down(r => r.highestScore, a, b),
            SongSort.RecentlyPlayed => (a, b) => Down(r => r.lastPlayed > 0 ? r.lastPlayed : long.MinValue, a, b),
            SongSort.RecentlyAdded => (a, b) => b.at.CompareTo(a.at),
            _ => ByName,
        };
        // Stable: equals stay in the catalogue's order (each song's place in it is kept beside it).
        found.Sort((x, y) => order(x, y) is var c && c != 0 ? c : x.at.CompareTo(y.at));
        return found.ConvertAll(x => x.song);
    }

    /// <summary>A matching song, its place in the catalogue (for the ties) and, for the orders by record, its record.</summary>
    readonly record struct Found(SongDataModel song, int at, ScoreItemModel record);
}
