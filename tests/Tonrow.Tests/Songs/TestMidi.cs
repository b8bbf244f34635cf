using Varnel.Tonrow.Core;

namespace Varnel.Tonrow.Tests.Songs;

/// <summary>
/// Writes small Standard MIDI Files byte by byte for tests, including the shapes a careful writer never
/// makes (running status, stray data, cut chunks), so the reader can be tested on them.
/// </summary>
public static class TestMidi
{
    public static byte[] File(int division, params Track[] tracks) => File(1, division, tracks);

    public static byte[] File(int format, int division, params Track[] tracks)
    {
        var b = new List<byte>();
        b.AddRange("MThd"u8.ToArray());
        b.AddRange(BE32(6));
        b.AddRange(BE16(format));
        b.AddRange(BE16(tracks.Length));
        b.AddRange(BE16(division));
        foreach (var t in tracks) b.AddRange(t.Chunk());
        return b.ToArray();
    }

    /// <summary>A two-track game song: track 0 the playback notes, track 1 the melody, both as (tick, length, pitch).</summary>
    public static byte[] Song(int division, (int tick, int length, int pitch)[] playback, (int tick, int length, int pitch)[] melody, int microsPerQuarter = 500000)
    {
        var t0 = new Track().Tempo(0, microsPerQuarter).TimeSignature(0, 4, 2);
        t0.Notes(playback);
        var t1 = new Track().Notes(melody);
        return File(division, t0, t1);
    }

    public sealed class Track
    {
        readonly List<(long tick, int order, byte[] bytes)> _events = new();
        bool _noEnd;
        byte[] _verbatim;

        /// <summary>A track whose chunk holds exactly these bytes.</summary>
        public static Track Verbatim(params byte[] body) => new() { _verbatim = body };

        /// <summary>Raw bytes after a delta time: a status may be left out to use running status.</summary>
        public Track Raw(long tick, params byte[] bytes) { _events.Add((tick, 1, bytes)); return this; }

        public Track On(long tick, int pitch, int velocity = 100, int channel = 0) => Raw(tick, (byte)(0x90 | channel), (byte)pitch, (byte)velocity);
        public Track Off(long tick, int pitch, int channel = 0) => Raw(tick, (byte)(0x80 | channel), (byte)pitch, 64);
        /// <summary>A note-on with velocity 0, which ends a note.</summary>
        public Track OnZero(long tick, int pitch, int channel = 0) => Raw(tick, (byte)(0x90 | channel), (byte)pitch, 0);

        public Track Note(long tick, long length, int pitch, int velocity = 100)
        {
            _events.Add((tick, 2, new[] { (byte)0x90, (byte)pitch, (byte)velocity }));
            _events.Add((tick + length, 0, new[] { (byte)0x80, (byte)pitch, (byte)64 }));
            return this;
        }

        public Track Notes((int tick, int length, int pitch)[] notes)
        {
            foreach (var n in notes) Note(n.tick, n.length, n.pitch);
            return this;
        }

        public Track Tempo(long tick, int micros) => Meta(tick, 0x51, (byte)(micros >> 16), (byte)(micros >> 8), (byte)micros);
        public Track TimeSignature(long tick, int numerator, int power) => Meta(tick, 0x58, (byte)numerator, (byte)power, 24, 8);

        public Track Meta(long tick, byte type, params byte[] data)
        {
            var e = new List<byte> { 0xFF, type };
            e.AddRange(VarLen(data.Length));
            e.AddRange(data);
            return Raw(tick, e.ToArray());
        }

        public Track SysEx(long tick, params byte[] data)
        {
            var e = new List<byte> { 0xF0 };
            e.AddRange(VarLen(data.Length));
            e.AddRange(data);
            return Raw(tick, e.ToArray());
        }

        /// <summary>Leaves out the end-of-track event.</summary>
        public Track NoEnd() { _noEnd = true; return this; }

        /// <summary>Events in tick order (at one tick: note-offs, then other events, then note-ons), then end of track.</summary>
        public byte[] Body()
        {
            if (_verbatim != null) return _verbatim;
            var b = new List<byte>();
            long last = 0;
            foreach (var e in _events.Select((e, i) => (e, i)).OrderBy(x => x.e.tick).ThenBy(x => x.e.order).ThenBy(x => x.i).Select(x => x.e))
            {
                b.AddRange(VarLen(e.tick - last));
                b.AddRange(e.bytes);
                last = e.tick;
            }
            if (!_noEnd) b.AddRange(new byte[] { 0, 0xFF, 0x2F, 0 });
            return b.ToArray();
        }

        public byte[] Chunk()
        {
            var body = Body();
            return "MTrk"u8.ToArray().Concat(BE32(body.Length)).Concat(body).ToArray();
        }
    }

    public static byte[] VarLen(long value)
    {
        var stack = new Stack<byte>();
        stack.Push((byte)(value & 0x7F));
        while ((value >>= 7) > 0) stack.Push((byte)(0x80 | (value & 0x7F)));
        return stack.ToArray();
    }

    public static byte[] BE32(int v) => new[] { (byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v };
    public static byte[] BE16(int v) => new[] { (byte)(v >> 8), (byte)v };

    public static MidiData Parse(byte[] bytes, IList<int> tracks = null)
    {
        var data = new MidiData();
        MidiParser.ParseNotesData(bytes, data, tracks);
        return data;
    }
}

/// <summary>Where the repository and the source songs are, found from the test's own folder.</summary>
public static class SongPaths
{
    public static string RepoRoot
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (System.IO.File.Exists(Path.Combine(d.FullName, "Tonrow.slnx"))) return d.FullName;
            throw new DirectoryNotFoundException("no Tonrow.slnx above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>
    /// The piano scores the bundled songs are made from, copied into the repository beside the tests
    /// (fixtures/songs, credits in its README) so that a clone with nothing beside it tests whole.
    /// </summary>
    public static string SharedSongs => Path.Combine(RepoRoot, "tests", "Tonrow.Tests", "fixtures", "songs");

    public static readonly string[] SharedSongFiles =
    {
        "the-entertainer.mid", "maple-leaf-rag.mid", "solace.mid", "pineapple-rag.mid",
        "satie-gymnopedie-no1.mid", "debussy-arabesque-no1.mid",
    };

    public static byte[] Shared(string file) => System.IO.File.ReadAllBytes(Path.Combine(SharedSongs, file));
}
