using System.Globalization;
using Varnel.Platform;

namespace Varnel.Tonrow.Data;

/// <summary>
/// The store catalogue: the game's CSV (<see cref="Csv"/>) whose record 0 names the columns; their
/// order is free.
/// </summary>
public static class StoreCsv
{
    public static readonly string[] Columns =
    {
        "ID", "name", "author", "songURL", "fileVersion", "storeID", "price", "starsToUnlock",
        "maxBPM", "tickPerTile", "speedModifier", "category", "speedPerStar", "type",
    };

    /// <summary>Splits the text into records of fields (<see cref="Csv"/>).</summary>
    public static List<List<string>> ReadRecords(string text) => Csv.Parse(text);

    /// <summary>
    /// The songs of a catalogue text with the column indexes of its header, or null (and the reason)
    /// when a column is missing. Rows whose field count differs from the header's, and rows whose
    /// numbers do not read, are skipped.
    /// </summary>
    public static List<SongDataModel> ParseSongs(string text, out string problem)
    {
        problem = null;
        var records = Csv.Parse(text, out bool unclosed);
        if (records.Count == 0) { problem = "empty catalogue"; return null; }
        // A quote left open swallowed the rest of the text: the catalogue is cut short, not a shorter one.
        if (unclosed) { problem = "the text ends inside a quoted field opened in record " + (records.Count - 1); return null; }
        var header = records[0];
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < header.Count; i++)
        {
            string name = header[i].Trim().TrimStart('\uFEFF');
            index.TryAdd(name, i);
        }
        foreach (var col in Columns)
            if (!index.ContainsKey(col)) { problem = "missing column \"" + col + "\""; return null; }

        var songs = new List<SongDataModel>(Math.Max(records.Count - 1, 0));
        int refused = 0;
        for (int r = 1; r < records.Count; r++)
        {
            var f = records[r];
            if (f.Count != header.Count) continue;
            string F(string col) => f[index[col]];
            if (!Int(F("ID"), out int id) || !Int(F("fileVersion"), out int version) || !Int(F("price"), out int price)
                || !Int(F("starsToUnlock"), out int stars) || !Number(F("maxBPM"), out float maxBpm)
                || !Int(F("tickPerTile"), out int tickPerTile) || !Number(F("speedModifier"), out float speedModifier)
                || !Int(F("type"), out int type))
                continue;
            // A price below -1 (the advert marker), a negative star count or a type the game does not
            // know would offer a song nobody can obtain, or one that pays coins to unlock.
            string impossible = price < -1 ? "price " + price
                : stars < 0 ? "starsToUnlock " + stars
                : !Enum.IsDefined((SongItemType)type) ? "type " + type
                : null;
            if (impossible != null)
            {
                if (++refused <= MAX_LOGGED_ROWS) Log.Warning($"[Store] record {r} ({F("storeID")}) skipped: impossible {impossible}");
                continue;
            }
            songs.Add(new SongDataModel
            {
                ID = id,
                name = F("name"),
                author = F("author"),
                songURL = F("songURL"),
                version = version,
                storeID = F("storeID"),
                pricePrimary = price,
                starsToUnlock = stars,
                maxBPM = maxBpm,
                tickPerTile = tickPerTile,
                speedModifier = speedModifier,
                category = F("category"),
                type = (SongItemType)type,
            });
        }
        if (refused > MAX_LOGGED_ROWS) Log.Warning($"[Store] {refused} records skipped for impossible values in all");
        return songs;
    }

    const int MAX_LOGGED_ROWS = 5;

    static bool Int(string s, out int v) => int.TryParse(s.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out v);

    static bool Number(string s, out float v) => float.TryParse(s.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);
}
