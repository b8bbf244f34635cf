using System.Buffers.Binary;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Varnel.Tonrow.Core;
using Varnel.Tonrow.Data;

namespace Varnel.Tonrow.Songs;

/// <summary>
/// The song file of an own song carries what its catalogue row says of it (name, author, tile length,
/// speed), in a text event at the start of its first track, so that a row lost from a damaged catalogue
/// is made again from the file alone. Readers of the song ignore text events: the song plays as before.
/// </summary>
public static class OwnSongFile
{
    /// <summary>The text event's start, before the figures in JSON.</summary>
    const string TAG = "tonrow-song:";
    const int MAX_TAG_BYTES = 4096;

    sealed class Tag
    {
        [JsonPropertyName("name")] public string Name { get; set; }
        [JsonPropertyName("author")] public string Author { get; set; }
        [JsonPropertyName("tickPerTile")] public int TickPerTile { get; set; }
        [JsonPropertyName("speedModifier")] public float SpeedModifier { get; set; }
    }

    /// <summary>The song file with the song's figures in a text event at tick 0 of track 0 (every other byte as it was).</summary>
    public static byte[] Stamp(byte[] song, SongDataModel model)
    {
        var layout = SmfReader.Scan(song);
        if (layout.TrackCount == 0) throw new ArgumentException("a song file has tracks", nameof(song));
        var json = JsonSerializer.SerializeToUtf8Bytes(new Tag { Name = model.name ?? "", Author = model.author ?? "", TickPerTile = model.tickPerTile, SpeedModifier = model.speedModifier });
        var text = Encoding.ASCII.GetBytes(TAG).Concat(json).ToArray();
        // Delta 0, meta 0x01, the length, the text: before the track's first event, whose status byte it keeps.
        var ev = new List<byte> { 0x00, 0xFF, 0x01 };
        ev.AddRange(VarLen(text.Length));
        ev.AddRange(text);
        int start = layout.TrackStart[0];
        var output = new byte[song.Length + ev.Count];
        song.AsSpan(0, start).CopyTo(output);
        ev.CopyTo(output, start);
        song.AsSpan(start).CopyTo(output.AsSpan(start + ev.Count));
        BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(start - 4), (uint)(layout.TrackLength[0] + ev.Count));
        return output;
    }

    static IEnumerable<byte> VarLen(int value)
    {
        var bytes = new Stack<byte>();
        bytes.Push((byte)(value & 0x7F));
        while ((value >>= 7) > 0) bytes.Push((byte)(0x80 | (value & 0x7F)));
        return bytes;
    }

    /// <summary>
    /// The catalogue row of an own song made from its song file; null when the file is no song in the
    /// game's layout. A file written before songs carried their figures gets its name from its first
    /// track's name and its tile length from the spacing of its tiles.
    /// </summary>
    public static SongDataModel Row(byte[] song, string id)
    {
        if (!MidiParser.TryParse(song, out var midi, out _) || !midi.notesData.TryGetValue(1, out var tiles) || tiles.Count == 0) return null;
        Tag tag = null;
        string trackName = null;
        var layout = SmfReader.Scan(song);
        var reader = new SmfTrackReader(((ReadOnlySpan<byte>)song).Slice(layout.TrackStart[0], layout.TrackLength[0]), layout.TrackStart[0]);
        while (reader.Read() && reader.Tick == 0)
        {
            if (reader.Kind != SmfEventKind.Meta) continue;
            if (reader.MetaType == 0x03) trackName ??= SongNaming.Decode(reader.Payload, SongNaming.MAX_NAME * 4);
            else if (reader.MetaType == 0x01 && tag == null && reader.Payload.Length <= MAX_TAG_BYTES && reader.Payload.StartsWith(Encoding.ASCII.GetBytes(TAG)))
            {
                try { tag = JsonSerializer.Deserialize<Tag>(reader.Payload[TAG.Length..]); }
                catch (JsonException) { }
            }
        }
        string name = SongNaming.Clean(tag?.Name);
        if (name.Length == 0) name = SongNaming.Clean(trackName);
        if (name.Length == 0) name = SongNaming.FromFileName(id.Substring(SongNaming.ID_PREFIX.Length));
        return new SongDataModel
        {
            name = name,
            author = SongNaming.Clean(tag?.Author),
            storeID = id,
            tickPerTile = tag?.TickPerTile > 0 ? tag.TickPerTile : CommonSpacing(tiles),
            speedModifier = tag?.SpeedModifier > 0 ? tag.SpeedModifier : 1f,
            maxBPM = midi.beatsPerMinute,
            version = OwnSongs.Fingerprint(song),
            type = SongItemType.Normal,
        };
    }

    /// <summary>
    /// A plain tile's length: the most common length among the shortest tiles (a plain tile lasts a tile
    /// length give or take the tolerance, a long one more).
    /// </summary>
    static int CommonSpacing(List<NoteData> tiles)
    {
        int shortest = Math.Max(1, tiles.Min(t => t.durationInTick));
        return tiles.Where(t => t.durationInTick <= shortest * 1.3).GroupBy(t => t.durationInTick)
            .OrderByDescending(g => g.Count()).ThenBy(g => g.Key).First().Key;
    }
}
