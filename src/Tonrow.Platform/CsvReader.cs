/*
 * Scans the text once, character by character, building a field, then a row, then the list; the
 * quoted flag decides whether commas and line breaks are data or delimiters. Rows may differ in
 * length, and malformed quoting raises no error.
 */
using System.Text;

namespace Varnel.Platform;

/// <summary>
/// Reads comma-separated text: fields in double quotes may hold commas, line breaks and doubled
/// quotes (""); lines end with LF or CRLF; a leading byte-order mark is skipped.
/// </summary>
public static class CsvReader
{
    public static List<List<string>> Parse(string text)
    {
        var rows = new List<List<string>>();
        if (string.IsNullOrEmpty(text)) return rows;
        int i = text[0] == '\uFEFF' ? 1 : 0;
        var field = new StringBuilder();
        var row = new List<string>();
        bool quoted = false, fieldStarted = false;
        while (i < text.Length)
        {
            char c = text[i];
            if (quoted)
            {
                if (c == '"')
                {
                    // Looks ahead before closing, so "a""b" yields a"b.
                    if (i + 1 < text.Length && text[i + 1] == '"') { field.Append('"'); i += 2; continue; }
                    quoted = false; i++; continue;
                }
                field.Append(c); i++; continue;
            }
            switch (c)
            {
                // A quote after other text fails this guard and reaches default as a literal, so
                // 12" keeps its mark.
                case '"' when !fieldStarted || field.Length == 0:
                    quoted = true; fieldStarted = true; i++; break;
                case ',':
                    row.Add(field.ToString()); field.Clear(); fieldStarted = false; i++; break;
                case '\r':
                case '\n':
                    row.Add(field.ToString()); field.Clear(); fieldStarted = false;
                    rows.Add(row); row = new List<string>();
                    // CRLF is consumed as one break, otherwise it would add a blank row; a lone CR
                    // also ends a row.
                    i += c == '\r' && i + 1 < text.Length && text[i + 1] == '\n' ? 2 : 1;
                    break;
                default:
                    field.Append(c); fieldStarted = true; i++; break;
            }
        }
        // Keeps a last row without a line break: "a," still gains its empty second field, while
        // text ending in a break adds nothing.
        if (fieldStarted || field.Length > 0 || row.Count > 0)
        {
            row.Add(field.ToString());
            rows.Add(row);
        }
        return rows;
    }
}
