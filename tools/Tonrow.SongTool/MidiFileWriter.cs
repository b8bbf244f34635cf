/*
 * Collects timed events per track in memory and turns them into the bytes of a Standard MIDI File.
 * AddTrack hands out a Track whose methods append encoded messages at absolute ticks, in whatever
 * order the caller likes. ToBytes then sorts each track and converts the ticks to the delta times
 * the format stores. It leaves the event lists unchanged, so it can be called again after more
 * events are added.
 */
namespace Varnel.Tonrow.SongTool;

/// <summary>
/// Writes a format-1 Standard MIDI File. At equal ticks, meta events come first, then note-offs, then
/// note-ons, so that a reader pairing note-offs last-in-first-out per pitch closes every note it opened.
/// </summary>
public sealed class MidiFileWriter
{
    public sealed class Track
    {
        /// <summary>
        /// The order field ranks events at one tick: 0 meta, 1 note-off, 2 note-on. The seq field
        /// keeps insertion order among the rest.
        /// </summary>
        internal readonly List<(long tick, int order, int seq, byte[] bytes)> Events = new();
        int _seq;

        public Track Name(string name) => Meta(0, 0x03, System.Text.Encoding.ASCII.GetBytes(name ?? ""));

        /// <summary>
        /// The tempo is stored as 24 bits, high byte first: 500000 (120 bpm) becomes 07 A1 20.
        /// </summary>
        public Track Tempo(long tick, int microsPerQuarter) =>
            Meta(tick, 0x51, new[] { (byte)(microsPerQuarter >> 16), (byte)(microsPerQuarter >> 8), (byte)microsPerQuarter });

        /// <summary>
        /// The denominator is given as a power of two, so 6/8 is passed as 6 and 3.
        /// </summary>
        public Track TimeSignature(long tick, int numerator, int denominatorPower) =>
            Meta(tick, 0x58, new byte[] { (byte)numerator, (byte)denominatorPower, 24, 8 });

        public Track Meta(long tick, byte type, byte[] data) => Add(tick, 0, Concat(new byte[] { 0xFF, type }, VarLen(data.Length), data));

        /// <summary>A note of positive length on a channel; velocity 1..127.</summary>
        public Track Note(long tick, long length, int pitch, int velocity, int channel = 0)
        {
            if (length <= 0) throw new ArgumentOutOfRangeException(nameof(length), "a note needs a positive length");
            if (pitch is < 0 or > 127) throw new ArgumentOutOfRangeException(nameof(pitch));
            velocity = Math.Clamp(velocity, 1, 127);
            Add(tick, 2, new[] { (byte)(0x90 | channel), (byte)pitch, (byte)velocity });
            // With a length of 480 from tick 0, this note-off lands on tick 480 and sorts before a
            // note-on of the same pitch there, so the repeated note is not cut.
            Add(tick + length, 1, new[] { (byte)(0x80 | channel), (byte)pitch, (byte)64 });
            return this;
        }

        Track Add(long tick, int order, byte[] bytes)
        {
            Events.Add((tick, order, _seq++, bytes));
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

    public Track AddTrack()
    {
        var t = new Track();
        Tracks.Add(t);
        return t;
    }

    public byte[] ToBytes()
    {
        var ms = new MemoryStream();
        ms.Write("MThd"u8);
        WriteBE32(ms, 6);
        WriteBE16(ms, 1);
        WriteBE16(ms, Tracks.Count);
        WriteBE16(ms, Division);
        foreach (var track in Tracks)
        {
            var body = new MemoryStream();
            long last = 0;
            foreach (var e in track.Events.OrderBy(e => e.tick).ThenBy(e => e.order).ThenBy(e => e.seq))
            {
                // Sorting keeps the later deltas from going below zero; a negative first tick
                // makes VarLen throw.
                body.Write(VarLen(e.tick - last));
                body.Write(e.bytes);
                last = e.tick;
            }
            body.Write(new byte[] { 0x00, 0xFF, 0x2F, 0x00 });
            ms.Write("MTrk"u8);
            WriteBE32(ms, (int)body.Length);
            body.Position = 0;
            body.CopyTo(ms);
        }
        return ms.ToArray();
    }

    /// <summary>
    /// Splits the value into 7-bit groups, lowest first, and the stack returns them highest first.
    /// All but the final byte carry the top bit: 480 gives 83 60.
    /// </summary>
    static byte[] VarLen(long value)
    {
        if (value < 0 || value > 0x0FFFFFFF) throw new ArgumentOutOfRangeException(nameof(value));
        var buf = new Stack<byte>();
        buf.Push((byte)(value & 0x7F));
        value >>= 7;
        while (value > 0)
        {
            buf.Push((byte)(0x80 | (value & 0x7F)));
            value >>= 7;
        }
        return buf.ToArray();
    }

    static byte[] Concat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();
    static void WriteBE32(Stream s, int v) { s.WriteByte((byte)(v >> 24)); s.WriteByte((byte)(v >> 16)); s.WriteByte((byte)(v >> 8)); s.WriteByte((byte)v); }
    static void WriteBE16(Stream s, int v) { s.WriteByte((byte)(v >> 8)); s.WriteByte((byte)v); }
}
