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
        var found = new List<(SongDataModel song, int at)>();
        // The query is folded once, not once a song.
        var words = Words(query);
        if (all != null)
            for (int i = 0; i < all.Count; i++)
                if (all[i] != null && Matches(all[i], words)) found.Add((all[i], i));
        recordOf ??= _ => null;
        int ByName((SongDataModel song, int at) a, (SongDataModel song, int at) b) => Compare.Compare(a.song.name ?? "", b.song.name ?? "", Loose);
        int ByAuthor((SongDataModel song, int at) a, (SongDataModel song, int at) b) => Compare.Compare(a.song.author ?? "", b.song.author ?? "", Loose);
        int Down(Func<ScoreItemModel, long> of, (SongDataModel song, int at) a, (SongDataModel song, int at) b)
        {
            var ra = recordOf(a.song.storeID);
            var rb = recordOf(b.song.storeID);
            return (rb == null ? long.MinValue : of(rb)).CompareTo(ra == null ? long.MinValue : of(ra));
        }
        Comparison<(SongDataModel song, int at)> order = sort switch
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
}
