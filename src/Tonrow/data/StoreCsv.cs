using System.Globalization;
using System.Text;

namespace Varnel.Tonrow;

/// <summary>
/// The store catalogue's CSV dialect: records end at "\n", fields are separated by ",", a field in
/// double quotes may hold "," and "\n" and writes a quote as two, "\r" is dropped everywhere, and
/// the last record needs no final "\n". Record 0 names the columns; their order is free.
/// </summary>
public static class StoreCsv
{
    public static readonly string[] Columns =
    {
        "ID", "name", "author", "songURL", "fileVersion", "storeID", "price", "starsToUnlock",
        "maxBPM", "tickPerTile", "speedModifier", "category", "speedPerStar", "type",
    };

    /// <summary>Splits the text into records of fields.</summary>
    public static List<List<string>> ReadRecords(string text)
    {
        var records = new List<List<string>>();
        if (string.IsNullOrEmpty(text)) return records;
        var record = new List<string>();
        var field = new StringBuilder();
        bool quoted = false, any = false;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '\r') continue;
            any = true;
            if (quoted)
            {
                if (c == '"')
                {
                    int j = i + 1;
                    while (j < text.Length && text[j] == '\r') j++;
                    if (j < text.Length && text[j] == '"') { field.Append('"'); i = j; }
                    else quoted = false;
                }
                else field.Append(c);
            }
            else if (c == '"') quoted = true;
            else if (c == ',') { record.Add(field.ToString()); field.Clear(); }
            else if (c == '\n')
            {
                record.Add(field.ToString());
                field.Clear();
                records.Add(record);
                record = new List<string>();
                any = false;
            }
            else field.Append(c);
        }
        if (any)
        {
            record.Add(field.ToString());
            records.Add(record);
        }
        return records;
    }

    /// <summary>
    /// The songs of a catalogue text with the column indexes of its header, or null (and the reason)
    /// when a column is missing. Rows whose field count differs from the header's, and rows whose
    /// numbers do not read, are skipped.
    /// </summary>
    public static List<SongDataModel> ParseSongs(string text, out string problem)
    {
        problem = null;
        var records = ReadRecords(text);
        if (records.Count == 0) { problem = "empty catalogue"; return null; }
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
        return songs;
    }

    static bool Int(string s, out int v) => int.TryParse(s.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out v);

    static bool Number(string s, out float v) => float.TryParse(s.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);
}
