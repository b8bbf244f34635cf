using System.Text;

namespace Varnel.Platform;

/// <summary>
/// CSV as the data texts use it (the text table, the store catalogue, the achievement definitions
/// and dumps): records end at "\n", fields are separated by ",", a field in double quotes may hold
/// "," and "\n" and writes a quote as two, "\r" is dropped everywhere, a leading byte-order mark is
/// skipped, and the last record needs no final "\n". A double quote opens a quoted section only as the first character of a field;
/// anywhere else (12" Mix) it is part of the text.
/// </summary>
public static class Csv
{
    /// <summary>Splits the text into records of fields.</summary>
    public static List<List<string>> Parse(string text) => Parse(text, out _);

    /// <summary>
    /// Splits the text into records of fields. <paramref name="unclosed"/> tells that the text ended
    /// inside a quoted section, so its last record is cut short.
    /// </summary>
    public static List<List<string>> Parse(string text, out bool unclosed)
    {
        var records = new List<List<string>>();
        unclosed = false;
        if (string.IsNullOrEmpty(text)) return records;
        var record = new List<string>();
        var field = new StringBuilder();
        bool quoted = false, any = false, fieldStarted = false;
        for (int i = text[0] == '\uFEFF' ? 1 : 0; i < text.Length; i++)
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
            else if (c == '"' && !fieldStarted) { quoted = true; fieldStarted = true; }
            else if (c == ',') { record.Add(field.ToString()); field.Clear(); fieldStarted = false; }
            else if (c == '\n')
            {
                record.Add(field.ToString());
                field.Clear();
                fieldStarted = false;
                records.Add(record);
                record = new List<string>();
                any = false;
            }
            else { field.Append(c); fieldStarted = true; }
        }
        unclosed = quoted;
        if (any)
        {
            record.Add(field.ToString());
            records.Add(record);
        }
        return records;
    }

    /// <summary>The field as written: in quotes, its quotes doubled, when it holds a separator, a quote or a line break.</summary>
    public static string Escape(string s)
    {
        if (string.IsNullOrEmpty(s)) return "";
        if (s.IndexOfAny(Special) < 0) return s;
        return "\"" + s.Replace("\"", "\"\"") + "\"";
    }

    static readonly char[] Special = { ',', '"', '\n', '\r' };
}
