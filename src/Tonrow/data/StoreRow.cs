using System.Globalization;
using Varnel.Platform;

namespace Varnel.Tonrow.Data;

/// <summary>One song as a row of the store catalogue CSV, in the catalogue's column order.</summary>
public static class StoreRow
{
    /// <summary>The catalogue's columns in the order rows are written.</summary>
    public static readonly string[] Columns = StoreCsv.Columns;

    public static string Header => string.Join(",", Columns);

    /// <summary>A whole catalogue file: the header, then a row a song in the order given (UTF-8, no byte-order mark).</summary>
    public static byte[] Catalogue(IEnumerable<SongDataModel> songs)
    {
        var sb = new System.Text.StringBuilder(Header).Append('\n');
        foreach (var s in songs) sb.Append(Format(s)).Append('\n');
        return new System.Text.UTF8Encoding(false).GetBytes(sb.ToString());
    }

    public static string Format(SongDataModel s)
    {
        var f = new[]
        {
            s.ID.ToString(CultureInfo.InvariantCulture), s.name, s.author, s.songURL,
            s.version.ToString(CultureInfo.InvariantCulture), s.storeID,
            s.pricePrimary.ToString(CultureInfo.InvariantCulture), s.starsToUnlock.ToString(CultureInfo.InvariantCulture),
            ((int)MathF.Round(s.maxBPM, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture),
            s.tickPerTile.ToString(CultureInfo.InvariantCulture), s.speedModifier.ToString(CultureInfo.InvariantCulture),
            s.category, "", ((int)s.type).ToString(CultureInfo.InvariantCulture),
        };
        return string.Join(",", f.Select(Csv.Escape));
    }

    /// <summary>Reads a row in the catalogue's column order (as <see cref="Format"/> writes it).</summary>
    public static SongDataModel Parse(string row)
    {
        // The catalogue's own reader, so a row reads here exactly as the game reads it.
        var records = Csv.Parse(row ?? "", out bool unclosed);
        if (unclosed) throw new FormatException("a store row ends inside a quoted field");
        var f = records.Count == 1 ? records[0] : new List<string>();
        if (f.Count != Columns.Length) throw new FormatException($"a store row has {Columns.Length} fields ({Header}); this one has {f.Count}");
        return new SongDataModel
        {
            ID = Int(f[0], "ID"),
            name = f[1],
            author = f[2],
            songURL = f[3],
            version = Int(f[4], "fileVersion"),
            storeID = f[5],
            pricePrimary = Int(f[6], "price"),
            starsToUnlock = Int(f[7], "starsToUnlock"),
            maxBPM = Int(f[8], "maxBPM"),
            tickPerTile = Int(f[9], "tickPerTile"),
            speedModifier = float.TryParse(f[10], NumberStyles.Float, CultureInfo.InvariantCulture, out var m) && float.IsFinite(m)
                ? m : throw new FormatException($"speedModifier '{f[10]}' is not a number"),
            category = f[11],
            type = (SongItemType)Int(f[13], "type"),
        };
    }

    static int Int(string s, string column) =>
        int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : throw new FormatException($"{column} '{s}' is not a whole number");
}
