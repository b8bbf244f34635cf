using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Varnel.Tonrow.SongTool;

/// <summary>The JSON printed by "inspect": the parse, and optionally the generated tiles; one note or tile per line.</summary>
public static class InspectReport
{
    public static string Build(string file, SmfLayout layout, MidiData midi, TileReport tiles)
    {
        var sb = new StringBuilder(64 * 1024);
        sb.Append("{\n");
        sb.Append("  \"file\": ").Append(Str(Path.GetFileName(file))).Append(",\n");
        sb.Append("  \"format\": ").Append(layout.Format).Append(",\n");
        sb.Append("  \"tracks\": ").Append(layout.TrackCount).Append(",\n");
        sb.Append("  \"beatsPerMinute\": ").Append(Num(midi.beatsPerMinute)).Append(",\n");
        sb.Append("  \"denominator\": ").Append(midi.denominator).Append(",\n");
        sb.Append("  \"deltaTickPerQuarterNote\": ").Append(Num(midi.deltaTickPerQuarterNote)).Append(",\n");
        sb.Append("  \"notesData\": {");
        bool firstTrack = true;
        foreach (var (track, notes) in midi.notesData.OrderBy(kv => kv.Key))
        {
            sb.Append(firstTrack ? "\n" : ",\n");
            firstTrack = false;
            sb.Append("    \"").Append(track).Append("\": [");
            for (int i = 0; i < notes.Count; i++)
            {
                sb.Append(i == 0 ? "\n      " : ",\n      ");
                Note(sb, notes[i]);
            }
            sb.Append(notes.Count > 0 ? "\n    ]" : "]");
        }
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
            }
            sb.Append(tiles.Tiles.Count > 0 ? "\n    ]\n  }" : "]\n  }");
        }
        sb.Append("\n}\n");
        return sb.ToString();
    }

    public sealed class TileReport
    {
        public int TicksPerTile, MinTickPerTile, MaxTickPerTile;
        public List<TileData> Tiles;
    }

    static void Note(StringBuilder sb, NoteData n)
    {
        sb.Append("{\"timeAppear\": ").Append(Num(n.timeAppear))
          .Append(", \"nodeID\": ").Append(n.nodeID)
          .Append(", \"duration\": ").Append(Num(n.duration))
          .Append(", \"durationInTick\": ").Append(n.durationInTick)
          .Append(", \"tickAppear\": ").Append(n.tickAppear)
          .Append(", \"volume\": ").Append(Num(n.volume)).Append('}');
    }

    static void Tile(StringBuilder sb, TileData t)
    {
        sb.Append("{\"type\": ").Append((int)t.type)
          .Append(", \"subType\": ").Append((int)t.subType)
          .Append(", \"soundDelay\": ").Append(Num(t.soundDelay))
          .Append(", \"startTime\": ").Append(Num(t.startTime))
          .Append(", \"startTimeInTicks\": ").Append(Num(t.startTimeInTicks))
          .Append(", \"durationInTicks\": ").Append(t.durationInTicks)
          .Append(", \"duration\": ").Append(Num(t.duration))
          .Append(", \"notes\": [");
        for (int i = 0; i < t.notes.Count; i++)
        {
            if (i > 0) sb.Append(", ");
            var n = t.notes[i];
            sb.Append('[').Append(n.tickAppear).Append(", ").Append(n.nodeID).Append(']');
        }
        sb.Append("]}");
    }

    static string Num(float v) => float.IsFinite(v) ? v.ToString(CultureInfo.InvariantCulture) : "0";
    static string Str(string s) => JsonSerializer.Serialize(s ?? "");
}
