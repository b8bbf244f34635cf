/*
 * Builds the JSON text by hand in one StringBuilder instead of through a serializer. Write puts
 * out the file's header fields, then the notes grouped by track, then the tiles if a report is
 * given. The Note and Tile helpers append one object at a time, and the local Spill empties the
 * builder into the output between them. Separators go in front of an element, chosen by whether it
 * is the first, so no trailing comma has to be removed.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Varnel.Tonrow.Core;

namespace Varnel.Tonrow.SongTool;

/// <summary>
/// The JSON printed by "inspect": the parse, and optionally the generated tiles; one note or tile per
/// line. It is written out in pieces as it is made, so a file of millions of notes needs no more
/// memory than its parse.
/// </summary>
public static class InspectReport
{
    /// <summary>
    /// Counted in characters, not bytes. The builder is made 1024 larger so the entry that crosses
    /// the limit normally fits without growing it.
    /// </summary>
    const int CHUNK = 64 * 1024;

    /// <summary>
    /// Passing null for tiles leaves the "tiles" key out entirely. The writer is neither flushed
    /// nor closed here; that stays with the caller.
    /// </summary>
    public static void Write(TextWriter output, string file, SmfLayout layout, MidiData midi, TileReport tiles)
    {
        var sb = new StringBuilder(CHUNK + 1024);
        void Spill()
        {
            // Runs only after a complete note or tile, so the builder holds at most about one
            // chunk plus one entry. Whatever is left below the limit goes out with the last write
            // of the method.
            if (sb.Length < CHUNK) return;
            output.Write(sb);
            sb.Clear();
        }
        sb.Append("{\n");
        sb.Append("  \"file\": ").Append(Str(Path.GetFileName(file))).Append(",\n");
        sb.Append("  \"format\": ").Append(layout.Format).Append(",\n");
        sb.Append("  \"tracks\": ").Append(layout.TrackCount).Append(",\n");
        sb.Append("  \"beatsPerMinute\": ").Num(midi.beatsPerMinute).Append(",\n");
        sb.Append("  \"denominator\": ").Append(midi.denominator).Append(",\n");
        sb.Append("  \"deltaTickPerQuarterNote\": ").Num(midi.deltaTickPerQuarterNote).Append(",\n");
        sb.Append("  \"notesData\": {");
        bool firstTrack = true;
        // A dictionary promises no order, so sorting by track number keeps the output the same for
        // the same input.
        foreach (var (track, notes) in midi.notesData.OrderBy(kv => kv.Key))
        {
            sb.Append(firstTrack ? "\n" : ",\n");
            firstTrack = false;
            sb.Append("    \"").Append(track).Append("\": [");
            for (int i = 0; i < notes.Count; i++)
            {
                sb.Append(i == 0 ? "\n      " : ",\n      ");
                Note(sb, notes[i]);
                Spill();
            }
            sb.Append(notes.Count > 0 ? "\n    ]" : "]");
        }
        // If the flag is still set, no track was written and the object closes on the same line as
        // "{}". A track without notes likewise gives "[]".
        sb.Append(firstTrack ? "}" : "\n  }");
        if (tiles != null)
        {
            sb.Append(",\n  \"tiles\": {\n");
            sb.Append("    \"tickPerTile\": ").Append(tiles.TicksPerTile).Append(",\n");
            sb.Append("    \"minTickPerTile\": ").Append(tiles.MinTickPerTile).Append(",\n");
            sb.Append("    \"maxTickPerTile\": ").Append(tiles.MaxTickPerTile).Append(",\n");
            sb.Append("    \"count\": ").Append(tiles.Tiles.Count).Append(",\n");
            sb.Append("    \"titledata\": [");
            for (int i = 0; i < tiles.Tiles.Count; i++)
            {
                sb.Append(i == 0 ? "\n      " : ",\n      ");
                Tile(sb, tiles.Tiles[i]);
                Spill();
            }
            // Closes the array and the "tiles" object around it, in both the filled and the empty
            // case.
            sb.Append(tiles.Tiles.Count > 0 ? "\n    ]\n  }" : "]\n  }");
        }
        sb.Append("\n}\n");
        output.Write(sb);
    }

    /// <summary>
    /// Tiles must be set when a report is passed, because Write reads its Count straight away.
    /// </summary>
    public sealed class TileReport
    {
        public int TicksPerTile, MinTickPerTile, MaxTickPerTile;
        public List<TileData> Tiles;
    }

    static void Note(StringBuilder sb, NoteData n)
    {
        sb.Append("{\"timeAppear\": ").Num(n.timeAppear)
          .Append(", \"nodeID\": ").Append(n.nodeID)
          .Append(", \"duration\": ").Num(n.duration)
          .Append(", \"durationInTick\": ").Append(n.durationInTick)
          .Append(", \"tickAppear\": ").Append(n.tickAppear)
          .Append(", \"volume\": ").Num(n.volume).Append('}');
    }

    static void Tile(StringBuilder sb, TileData t)
    {
        // The two kinds are cast to int, so the JSON holds numbers and not names.
        sb.Append("{\"type\": ").Append((int)t.type)
          .Append(", \"subType\": ").Append((int)t.subType)
          .Append(", \"soundDelay\": ").Num(t.soundDelay)
          .Append(", \"startTime\": ").Num(t.startTime)
          .Append(", \"startTimeInTicks\": ").Num(t.startTimeInTicks)
          .Append(", \"durationInTicks\": ").Append(t.durationInTicks)
          .Append(", \"duration\": ").Num(t.duration)
          .Append(", \"notes\": [");
        // Notes are shortened to [tickAppear, nodeID] pairs to keep a tile on one line.
        for (int i = 0; i < t.notes.Count; i++)
        {
            if (i > 0) sb.Append(", ");
            var n = t.notes[i];
            sb.Append('[').Append(n.tickAppear).Append(", ").Append(n.nodeID).Append(']');
        }
        sb.Append("]}");
    }

    /// <summary>A float as JSON (invariant, shortest round-trip form); 0 for what JSON cannot hold. No string is made per number.</summary>
    static StringBuilder Num(this StringBuilder sb, float v)
    {
        // 32 characters are ample for a float: a long one such as -1.1754944E-38 takes 14. NaN and
        // the infinities fail the finite test and come out as 0.
        Span<char> buf = stackalloc char[32];
        if (float.IsFinite(v) && v.TryFormat(buf, out int n, default, CultureInfo.InvariantCulture)) return sb.Append(buf[..n]);
        return sb.Append('0');
    }
    /// <summary>
    /// The serializer adds the quotes and escapes the content; null becomes an empty JSON string.
    /// </summary>
    static string Str(string s) => JsonSerializer.Serialize(s ?? "");
}
