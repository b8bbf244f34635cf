namespace Varnel.Tonrow.Songs;

/// <summary>
/// Writes a format-1 Standard MIDI File. At equal ticks, meta events come first, then note-offs, then
/// note-ons, so that a reader pairing note-offs last-in-first-out per pitch closes every note it opened.
/// </summary>
public sealed class MidiFileWriter
{
    /// <summary>
    /// One event: a channel message of up to three bytes packed into <see cref="Short"/> (so a piece of
    /// millions of notes makes no array per note), or the bytes of a meta event.
    /// </summary>
    internal readonly struct Event
    {
        public readonly long Tick;
        public readonly int Order, Seq, Short;
        public readonly byte[] Bytes;
        public Event(long tick, int order, int seq, int packed, byte[] bytes) { Tick = tick; Order = order; Seq = seq; Short = packed; Bytes = bytes; }
    }

    public sealed class Track
    {
        internal readonly List<Event> Events = new();
        int _seq;

        public Track Name(string name) => Meta(0, 0x03, System.Text.Encoding.ASCII.GetBytes(name ?? ""));

        public Track Tempo(long tick, int microsPerQuarter) =>
            Meta(tick, 0x51, new[] { (byte)(microsPerQuarter >> 16), (byte)(microsPerQuarter >> 8), (byte)microsPerQuarter });

        public Track TimeSignature(long tick, int numerator, int denominatorPower) =>
            Meta(tick, 0x58, new byte[] { (byte)numerator, (byte)denominatorPower, 24, 8 });

        public Track Meta(long tick, byte type, byte[] data)
        {
            var length = new MemoryStream(4);
            WriteVarLen(length, data.Length);
            Events.Add(new Event(tick, 0, _seq++, 0, Concat(new byte[] { 0xFF, type }, length.ToArray(), data)));
            return this;
        }

        /// <summary>A note of positive length on a channel; velocity 1..127.</summary>
        public Track Note(long tick, long length, int pitch, int velocity, int channel = 0)
        {
            if (length <= 0) throw new ArgumentOutOfRangeException(nameof(length), "a note needs a positive length");
            if (pitch is < 0 or > 127) throw new ArgumentOutOfRangeException(nameof(pitch));
            velocity = Math.Clamp(velocity, 1, 127);
            Events.Add(new Event(tick, 2, _seq++, (0x90 | channel) | pitch << 8 | velocity << 16, null));
            Events.Add(new Event(tick + length, 1, _seq++, (0x80 | channel) | pitch << 8 | 64 << 16, null));
            return this;
        }
    }

    public readonly int Division;
    public readonly List<Track> Tracks = new();

    public MidiFileWriter(int division)
    {
        if (division is <= 0 or > 0x7FFF) throw new ArgumentOutOfRangeException(nameof(division));
        Division = division;
    }

    /// <param name="expectedEvents">Room for this many events (two per note), so a long piece does not regrow the list.</param>
    public Track AddTrack(int expectedEvents = 0)
    {
        var t = new Track();
        if (expectedEvents > 0) t.Events.Capacity = expectedEvents;
        Tracks.Add(t);
        return t;
    }

    public byte[] ToBytes()
    {
        long events = 0;
        foreach (var t in Tracks) events += t.Events.Count;
        var ms = new MemoryStream((int)Math.Min(int.MaxValue, 14 + Tracks.Count * 12 + events * 5));
        ms.Write("MThd"u8);
        WriteBE32(ms, 6);
        WriteBE16(ms, 1);
        WriteBE16(ms, Tracks.Count);
        WriteBE16(ms, Division);
        foreach (var track in Tracks)
        {
            // Sorted where they lie; the sequence number makes every key distinct, so the order is the same as a stable sort's.
            track.Events.Sort(static (a, b) => a.Tick != b.Tick ? a.Tick.CompareTo(b.Tick) : a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Seq.CompareTo(b.Seq));
            var body = new MemoryStream(track.Events.Count * 5 + 16);
            long last = 0;
            foreach (var e in track.Events)
            {
                WriteVarLen(body, e.Tick - last);
                if (e.Bytes != null) body.Write(e.Bytes);
                else { body.WriteByte((byte)e.Short); body.WriteByte((byte)(e.Short >> 8)); body.WriteByte((byte)(e.Short >> 16)); }
                last = e.Tick;
            }
            body.Write(new byte[] { 0x00, 0xFF, 0x2F, 0x00 });
            ms.Write("MTrk"u8);
            WriteBE32(ms, (int)body.Length);
            body.Position = 0;
            body.CopyTo(ms);
        }
        return ms.ToArray();
    }

    static void WriteVarLen(Stream s, long value)
    {
        if (value < 0 || value > 0x0FFFFFFF) throw new ArgumentOutOfRangeException(nameof(value));
        int shift = 21;
        while (shift > 0 && (value >> shift) == 0) shift -= 7;
        for (; shift > 0; shift -= 7) s.WriteByte((byte)(0x80 | ((value >> shift) & 0x7F)));
        s.WriteByte((byte)(value & 0x7F));
    }

    static byte[] Concat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();
    static void WriteBE32(Stream s, int v) { s.WriteByte((byte)(v >> 24)); s.WriteByte((byte)(v >> 16)); s.WriteByte((byte)(v >> 8)); s.WriteByte((byte)v); }
    static void WriteBE16(Stream s, int v) { s.WriteByte((byte)(v >> 8)); s.WriteByte((byte)v); }
}
