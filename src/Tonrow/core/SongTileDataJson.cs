using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Varnel.Tonrow.Data;

namespace Varnel.Tonrow.Core;

/// <summary>
/// The text form of a tile list: one JSON object, keys in field order, enumerations as numbers, ASCII
/// only (any other character becomes "?"), nothing before or after it.
/// </summary>
public static class SongTileDataJson
{
    static readonly JsonWriterOptions WriterOptions = new()
    {
        // Input is made ASCII first; only quotes, backslashes and control characters still need escapes.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = false,
        SkipValidation = false,
    };

    static readonly JsonSerializerOptions ReaderOptions = new()
    {
        IncludeFields = true,
        AllowTrailingCommas = false,
        ReadCommentHandling = JsonCommentHandling.Disallow,
    };

    public static byte[] ToBytes(SongTileData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var buffer = new ArrayBufferWriter<byte>(16 * 1024);
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WritePropertyName("songDataModel");
            WriteSong(w, data.songDataModel);
            w.WritePropertyName("titledata");
            w.WriteStartArray();
            if (data.titledata != null)
                foreach (var tile in data.titledata) WriteTile(w, tile);
            w.WriteEndArray();
            Number(w, "BPM", data.BPM);
            w.WriteNumber("tickPerQuarterNote", data.tickPerQuarterNote);
            w.WriteNumber("denominator", data.denominator);
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    public static string ToText(SongTileData data) => Encoding.ASCII.GetString(ToBytes(data));

    /// <summary>Parses the text form; keys that are missing keep their defaults. Throws <see cref="JsonException"/> on bad text.</summary>
    public static SongTileData FromText(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) throw new JsonException("empty tile data");
        return JsonSerializer.Deserialize<SongTileData>(text, ReaderOptions) ?? throw new JsonException("tile data is null");
    }

    /// <summary>The file bytes decoded as ASCII, as they were written.</summary>
    public static SongTileData FromBytes(byte[] bytes) => FromText(Encoding.ASCII.GetString(bytes));

    static void WriteSong(Utf8JsonWriter w, SongDataModel s)
    {
        if (s == null) { w.WriteNullValue(); return; }
        w.WriteStartObject();
        w.WriteNumber("ID", s.ID);
        Text(w, "name", s.name);
        Text(w, "author", s.author);
        Text(w, "songURL", s.songURL);
        Text(w, "storeID", s.storeID);
        w.WriteNumber("version", s.version);
        w.WriteNumber("pricePrimary", s.pricePrimary);
        w.WriteNumber("starsToUnlock", s.starsToUnlock);
        Number(w, "maxBPM", s.maxBPM);
        w.WriteNumber("tickPerTile", s.tickPerTile);
        Number(w, "speedModifier", s.speedModifier);
        w.WritePropertyName("speedPerStar");
        w.WriteStartArray();
        if (s.speedPerStar != null)
            foreach (var v in s.speedPerStar) Number(w, v);
        w.WriteEndArray();
        w.WriteNumber("type", (int)s.type);
        Text(w, "category", s.category);
        w.WriteEndObject();
    }

    static void WriteTile(Utf8JsonWriter w, TileData t)
    {
        if (t == null) { w.WriteNullValue(); return; }
        w.WriteStartObject();
        w.WritePropertyName("notes");
        w.WriteStartArray();
        if (t.notes != null)
            foreach (var n in t.notes) WriteNote(w, n);
        w.WriteEndArray();
        w.WriteNumber("type", (int)t.type);
        w.WriteNumber("subType", (int)t.subType);
        Number(w, "soundDelay", t.soundDelay);
        Number(w, "startTime", t.startTime);
        Number(w, "startTimeInTicks", t.startTimeInTicks);
        w.WriteNumber("durationInTicks", t.durationInTicks);
        Number(w, "duration", t.duration);
        w.WriteNumber("score", t.score);
        w.WriteEndObject();
    }

    static void WriteNote(Utf8JsonWriter w, NoteData n)
    {
        if (n == null) { w.WriteNullValue(); return; }
        w.WriteStartObject();
        Number(w, "timeAppear", n.timeAppear);
        w.WriteNumber("nodeID", n.nodeID);
        Number(w, "duration", n.duration);
        w.WriteNumber("durationInTick", n.durationInTick);
        w.WriteNumber("tickAppear", n.tickAppear);
        Number(w, "volume", n.volume);
        w.WriteEndObject();
    }

    // JSON has no NaN or infinity; such a value can only come from a broken record and is stored as 0.
    static void Number(Utf8JsonWriter w, string key, float v) => w.WriteNumber(key, float.IsFinite(v) ? v : 0f);
    static void Number(Utf8JsonWriter w, float v) => w.WriteNumberValue(float.IsFinite(v) ? v : 0f);

    static void Text(Utf8JsonWriter w, string key, string s) => w.WriteString(key, ToAscii(s));

    /// <summary>Every character outside ASCII becomes "?", as an ASCII encoder writes it.</summary>
    public static string ToAscii(string s)
    {
        if (string.IsNullOrEmpty(s)) return "";
        int i = 0;
        while (i < s.Length && s[i] < 0x80) i++;
        if (i == s.Length) return s;
        return string.Create(s.Length, s, static (span, src) =>
        {
            for (int k = 0; k < src.Length; k++) span[k] = src[k] < 0x80 ? src[k] : '?';
        });
    }
}
