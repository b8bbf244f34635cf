/*
 * Reads a MIDI file into tracks of events and writes such tracks back, and gives the benches
 * notes, tempos and seconds from them. Read turns each track's deltas into absolute ticks and
 * restores the status byte on every event, so the later steps can look at one event without its
 * neighbours. Write goes the other way and needs each track's events in rising tick order. Notes
 * and TempoMap walk the events that Read returns, and SmfClock turns their ticks into seconds
 * through that tempo map. Smf itself holds no state.
 */
using System.Buffers.Binary;
using System.Text;

namespace Varnel.Tonrow.Bench;

/// <summary>One event of a track: its absolute tick and its whole bytes with the status byte (no running status).</summary>
public readonly record struct SmfEvent(long Tick, byte[] Raw);

/// <summary>A note as the chart bench pairs them: ticks, pitch, velocity, channel.</summary>
public readonly record struct SmfNote(long On, long Off, int Pitch, int Velocity, int Channel);

/// <summary>
/// The chart bench's own small MIDI reader and writer (tools/chart-bench/smf.py), kept apart from the
/// game's reader on purpose: the measure must not see the file through the code it measures, and the
/// copies it writes must be the very bytes the Python bench writes.
/// </summary>
public static class Smf
{
    /// <summary>
    /// Each byte gives seven bits, the most significant group first, and a set high bit means
    /// another byte follows. 0x81 0x48 gives 1 * 128 + 72 = 200. The returned position is the one
    /// just past the number.
    /// </summary>
    static (long value, int pos) VarLen(byte[] data, int pos)
    {
        long value = 0;
        while (true)
        {
            byte b = data[pos++];
            value = (value << 7) | (uint)(b & 0x7F);
            if ((b & 0x80) == 0) return (value, pos);
        }
    }

    static void WriteVarLen(List<byte> out_, long value)
    {
        // Write passes the gap between neighbouring events, so a track out of tick order ends
        // here.
        if (value < 0) throw new ArgumentException("negative delta");
        Span<byte> tmp = stackalloc byte[10];
        int n = 0;
        // Groups are collected from the low end and written out in reverse: 200 gives 0x48, then
        // 0x81, and goes out as 0x81 0x48. The first group is stored before the loop, so zero
        // still takes one byte.
        tmp[n++] = (byte)(value & 0x7F);
        value >>= 7;
        while (value != 0) { tmp[n++] = (byte)(0x80 | (value & 0x7F)); value >>= 7; }
        for (int i = n - 1; i >= 0; i--) out_.Add(tmp[i]);
    }

    public static (int format, int division, List<List<SmfEvent>> tracks) Read(byte[] data)
    {
        if (data.Length < 4 || Encoding.ASCII.GetString(data, 0, 4) != "MThd") throw new FormatException("not a MIDI file");
        int hlen = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(4));
        int fmt = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(8));
        int ntrk = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(10));
        int division = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(12));
        // The header's own length is used rather than a fixed 6, so a longer header is stepped
        // over.
        int pos = 8 + hlen;
        var tracks = new List<List<SmfEvent>>();
        while (pos + 8 <= data.Length && tracks.Count < ntrk)
        {
            string id = Encoding.ASCII.GetString(data, pos, 4);
            int clen = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(pos + 4));
            // A last chunk that claims more bytes than the file has is cut at the file's end and
            // read as far as it goes.
            int start = pos + 8, end = Math.Min(data.Length, start + clen);
            pos += 8 + clen;
            // The position has already moved on, so a chunk of another kind is skipped and does
            // not count towards ntrk.
            if (id != "MTrk") continue;
            tracks.Add(ReadTrack(data[start..end]));
        }
        return (fmt, division, tracks);
    }

    static List<SmfEvent> ReadTrack(byte[] body)
    {
        var events = new List<SmfEvent>();
        int p = 0, status = 0;
        long tick = 0;
        while (p < body.Length)
        {
            (long delta, p) = VarLen(body, p);
            tick += delta;
            byte b = body[p];
            if (b == 0xFF)
            {
                byte mtype = body[p + 1];
                var (length, q) = VarLen(body, p + 2);
                // The stored bytes keep the type and the length, which is why TrackName and
                // TempoMap read a length at index 2 to find the data.
                events.Add(new SmfEvent(tick, Slice(body, p, q + (int)length)));
                p = q + (int)length;
                // The end-of-track event is added before the loop stops, so its tick is the last
                // one Notes sees.
                if (mtype == 0x2F) break;
                continue;
            }
            if (b is 0xF0 or 0xF7)
            {
                var (length, q) = VarLen(body, p + 1);
                events.Add(new SmfEvent(tick, Slice(body, p, q + (int)length)));
                p = q + (int)length;
                continue;
            }
            // A byte without the high bit is already data and reuses the previous status: after 90
            // 3C 40, the bytes 3E 40 are stored as 90 3E 40.
            if ((b & 0x80) != 0) { status = b; p++; }
            int kind = status & 0xF0;
            // Program change and channel pressure carry one data byte, the other channel messages
            // two.
            int n = kind is 0xC0 or 0xD0 ? 1 : 2;
            events.Add(new SmfEvent(tick, [(byte)status, .. Slice(body, p, p + n)]));
            p += n;
        }
        return events;
    }

    /// <summary>body[from:to] as Python slices it: cut at the end, never out of range.</summary>
    static byte[] Slice(byte[] body, int from, int to) => body[Math.Min(from, body.Length)..Math.Min(to, body.Length)];

    /// <summary>Order of events at one tick: metas and sysex, note-offs, other channel messages, note-ons.</summary>
    public static int Order(byte[] raw)
    {
        byte b = raw[0];
        if (b >= 0xF0) return 0;
        int kind = b & 0xF0;
        // A note-on with velocity 0 is a note-off. Ranking offs before ons lets a pitch repeated
        // at one tick end before it starts again.
        if (kind == 0x80 || (kind == 0x90 && raw[2] == 0)) return 1;
        if (kind == 0x90) return 3;
        return 2;
    }

    public static byte[] Write(int format, int division, IReadOnlyList<IReadOnlyList<SmfEvent>> tracks)
    {
        var out_ = new List<byte>();
        out_.AddRange("MThd"u8.ToArray());
        AddBigEndian(out_, 6, 4);
        AddBigEndian(out_, format, 2);
        AddBigEndian(out_, tracks.Count, 2);
        AddBigEndian(out_, division, 2);
        foreach (var events in tracks)
        {
            var body = new List<byte>();
            long last = 0;
            foreach (var (tick, raw) in events)
            {
                // End-of-track events are dropped because one is appended below with delta 0; the
                // track thus ends at the tick of its last other event.
                if (raw.Length >= 2 && raw[0] == 0xFF && raw[1] == 0x2F) continue;
                WriteVarLen(body, tick - last);
                body.AddRange(raw);
                last = tick;
            }
            body.AddRange(new byte[] { 0x00, 0xFF, 0x2F, 0x00 });
            out_.AddRange("MTrk"u8.ToArray());
            AddBigEndian(out_, body.Count, 4);
            out_.AddRange(body);
        }
        return out_.ToArray();
    }

    static void AddBigEndian(List<byte> out_, long value, int bytes)
    {
        for (int i = bytes - 1; i >= 0; i--) out_.Add((byte)(value >> (8 * i)));
    }

    public static byte[] Meta(int type, byte[] data)
    {
        var out_ = new List<byte> { 0xFF, (byte)type };
        WriteVarLen(out_, data.Length);
        out_.AddRange(data);
        return out_.ToArray();
    }

    /// <summary>
    /// Takes the first name event and returns null when there is none. Latin-1 maps every byte to
    /// one character, so no name fails to decode.
    /// </summary>
    public static string TrackName(IEnumerable<SmfEvent> events)
    {
        foreach (var (_, raw) in events)
            if (raw[0] == 0xFF && raw[1] == 0x03)
            {
                var (_, q) = VarLen(raw, 2);
                return Encoding.Latin1.GetString(raw, q, raw.Length - q);
            }
        return null;
    }

    /// <summary>Sorted (tick, microseconds a quarter), later tracks winning at equal ticks (as the game reads it).</summary>
    public static List<(long tick, long micros)> TempoMap(List<List<SmfEvent>> tracks)
    {
        // Track and position stand before the tempo in the tuple, so equal ticks sort by file
        // order and not by tempo value.
        var tempos = new List<(long tick, int track, int seq, long micros)>();
        for (int t = 0; t < tracks.Count; t++)
            for (int seq = 0; seq < tracks[t].Count; seq++)
            {
                var (tick, raw) = tracks[t][seq];
                if (raw[0] == 0xFF && raw[1] == 0x51)
                {
                    var (_, q) = VarLen(raw, 2);
                    // Three bytes, high byte first: 07 A1 20 is 500000, or 120 BPM.
                    tempos.Add((tick, t, seq, (raw[q] << 16) | (raw[q + 1] << 8) | raw[q + 2]));
                }
            }
        tempos.Sort();
        var out_ = new List<(long, long)>();
        foreach (var (tick, _, _, micros) in tempos)
        {
            // Replacing the entry keeps one tempo a tick, so the ticks rise strictly.
            if (out_.Count > 0 && out_[^1].Item1 == tick) out_[^1] = (tick, micros);
            else out_.Add((tick, micros));
        }
        return out_;
    }

    /// <summary>
    /// [(on, off, pitch, velocity, channel)] paired last-in-first-out per channel and pitch, drums
    /// (channel 10) left out; a note never ended ends at the track's last event.
    /// </summary>
    public static List<SmfNote> Notes(IEnumerable<SmfEvent> events, bool dropDrums = true)
    {
        var open = new Dictionary<(int ch, int pitch), List<(long tick, int vel)>>();
        var keys = new List<(int ch, int pitch)>();  // in the order the keys were first opened, as a Python dict keeps them
        var out_ = new List<SmfNote>();
        long last = 0;
        foreach (var (tick, raw) in events)
        {
            // Set before the filters below, so metas and dropped drum notes also move the end
            // given to notes left open.
            last = tick;
            byte b = raw[0];
            if (b >= 0xF0) continue;
            int kind = b & 0xF0, ch = b & 0x0F;
            if (kind != 0x80 && kind != 0x90) continue;
            if (dropDrums && ch == 9) continue;
            var key = (ch, (int)raw[1]);
            if (kind == 0x90 && raw[2] > 0)
            {
                if (!open.TryGetValue(key, out var stack)) { open[key] = stack = new(); keys.Add(key); }
                stack.Add((tick, raw[2]));
            }
            else if (open.TryGetValue(key, out var stack) && stack.Count > 0)
            {
                // With ons at 0 and 100 and offs at 150 and 200 on one key, the pairs are 100 to
                // 150 and 0 to 200.
                var (on, vel) = stack[^1];
                stack.RemoveAt(stack.Count - 1);
                out_.Add(new SmfNote(on, tick, raw[1], vel, ch));
            }
        }
        foreach (var key in keys)
            foreach (var (on, vel) in open[key]) out_.Add(new SmfNote(on, last, key.pitch, vel, key.ch));
        // Comparing all five fields leaves ties only between identical notes, so the unstable sort
        // still gives one fixed order.
        out_.Sort((x, y) =>
        {
            int c = x.On.CompareTo(y.On);
            if (c == 0) c = x.Off.CompareTo(y.Off);
            if (c == 0) c = x.Pitch.CompareTo(y.Pitch);
            if (c == 0) c = x.Velocity.CompareTo(y.Velocity);
            return c != 0 ? c : x.Channel.CompareTo(y.Channel);
        });
        return out_;
    }
}

/// <summary>Ticks to seconds through a tempo map (120 BPM before the first tempo), in the Python bench's arithmetic.</summary>
public sealed class SmfClock
{
    readonly long[] _ticks, _micros;
    readonly double[] _elapsed;
    readonly int _division;

    /// <summary>
    /// Expects the tempos sorted by tick, as TempoMap returns them. _elapsed[i] holds the seconds
    /// passed at _ticks[i], so Seconds needs only the stretch after the last change.
    /// </summary>
    public SmfClock(List<(long tick, long micros)> tempos, int division)
    {
        var pts = new List<(long tick, long micros)>();
        if (tempos.Count == 0 || tempos[0].tick > 0) pts.Add((0, 500000));
        pts.AddRange(tempos);
        _ticks = pts.Select(p => p.tick).ToArray();
        _micros = pts.Select(p => p.micros).ToArray();
        _elapsed = new double[pts.Count];
        _division = division;
        for (int i = 1; i < pts.Count; i++)
            _elapsed[i] = _elapsed[i - 1] + (double)((_ticks[i] - _ticks[i - 1]) * _micros[i - 1]) / division / 1e6;
    }

    public static SmfClock Of(List<List<SmfEvent>> tracks, int division) => new(Smf.TempoMap(tracks), division);

    public double Seconds(long tick)
    {
        // bisect_right(ticks, tick) - 1
        int lo = 0, hi = _ticks.Length;
        // Finds the first change later than the tick and steps back one, so a tick right on a
        // change uses the new tempo.
        while (lo < hi) { int mid = (lo + hi) / 2; if (tick < _ticks[mid]) hi = mid; else lo = mid + 1; }
        int i = Math.Max(0, lo - 1);
        // The product is taken in whole numbers before any division: 240 ticks at 500000 with
        // division 480 give 250000 microseconds, 0.25 s. Another order could change the last
        // digits.
        return _elapsed[i] + (double)((tick - _ticks[i]) * _micros[i]) / _division / 1e6;
    }
}
