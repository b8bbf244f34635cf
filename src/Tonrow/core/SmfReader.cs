using System.Buffers.Binary;

namespace Varnel.Tonrow.Core;

/// <summary>What an SMF event is, as far as the game cares.</summary>
public enum SmfEventKind : byte
{
    Channel,
    Meta,
    SysEx,
}

/// <summary>The layout of a Standard MIDI File: header values and where each track chunk lies.</summary>
public sealed class SmfLayout
{
    public int Format;
    /// <summary>Ticks per quarter note.</summary>
    public int Division;
    /// <summary>Offset and length of each "MTrk" chunk's data, in file order.</summary>
    public int[] TrackStart;
    public int[] TrackLength;
    public int TrackCount => TrackStart.Length;
}

/// <summary>
/// Our own Standard MIDI File reader (formats 0, 1 and 2; metrical time only). Every read is checked
/// against the end of its chunk, and counts and lengths are capped, so any input either reads or
/// fails with <see cref="MidiFormatException"/> in time proportional to its size.
/// </summary>
public static class SmfReader
{
    /// <summary>Song files are tens of kilobytes; anything this large is not a song.</summary>
    public const int MAX_FILE_BYTES = 16 * 1024 * 1024;
    public const int MAX_TRACKS = 1024;

    /// <summary>Checks the header and finds every track chunk. Chunks of other types are skipped, as the format asks.</summary>
    public static SmfLayout Scan(ReadOnlySpan<byte> data)
    {
        if (data.Length > MAX_FILE_BYTES) throw new MidiFormatException($"file of {data.Length} bytes is larger than a song can be ({MAX_FILE_BYTES})");
        if (data.Length < 14 || data[0] != 'M' || data[1] != 'T' || data[2] != 'h' || data[3] != 'd')
            throw new MidiFormatException(data.Length < 4 ? "not a MIDI file: too short" : "not a MIDI file: no MThd header");
        uint headerLength = BinaryPrimitives.ReadUInt32BigEndian(data.Slice(4));
        if (headerLength < 6) throw new MidiFormatException($"MIDI header of {headerLength} bytes is too short", 4);
        if (headerLength > (uint)(data.Length - 8)) throw new MidiFormatException("file cut short inside the MIDI header", data.Length);
        int format = BinaryPrimitives.ReadUInt16BigEndian(data.Slice(8));
        int trackCount = BinaryPrimitives.ReadUInt16BigEndian(data.Slice(10));
        int division = BinaryPrimitives.ReadUInt16BigEndian(data.Slice(12));
        if (format > 2) throw new MidiFormatException($"unknown MIDI format {format}", 8);
        if ((division & 0x8000) != 0) throw new MidiFormatException("timing in SMPTE frames is not supported; the song needs ticks per quarter note", 12);
        if (division == 0) throw new MidiFormatException("division of 0 ticks per quarter note", 12);
        if (trackCount > MAX_TRACKS) throw new MidiFormatException($"{trackCount} tracks is more than a song can have ({MAX_TRACKS})", 10);

        var starts = new int[trackCount];
        var lengths = new int[trackCount];
        long pos = 8 + (long)headerLength;
        int found = 0;
        while (found < trackCount)
        {
            if (pos + 8 > data.Length)
                throw new MidiFormatException($"file cut short: the header announces {trackCount} tracks, {found} found", pos);
            var id = data.Slice((int)pos, 4);
            uint length = BinaryPrimitives.ReadUInt32BigEndian(data.Slice((int)pos + 4));
            long body = pos + 8;
            if (length > data.Length - body)
                throw new MidiFormatException($"file cut short inside track {found}: the chunk claims {length} bytes, {data.Length - body} remain", pos);
            if (id[0] == 'M' && id[1] == 'T' && id[2] == 'r' && id[3] == 'k')
            {
                starts[found] = (int)body;
                lengths[found] = (int)length;
                found++;
            }
            pos = body + length;
        }
        return new SmfLayout { Format = format, Division = division, TrackStart = starts, TrackLength = lengths };
    }
}

/// <summary>
/// Walks the events of one track chunk. Running status is kept across meta and system-exclusive
/// events, as many writers rely on. Stops at the end-of-track event or the end of the chunk.
/// </summary>
public ref struct SmfTrackReader
{
    readonly ReadOnlySpan<byte> _data;
    readonly int _fileOffset;
    int _pos;
    byte _running;
    bool _ended;

    /// <summary>Absolute tick of the current event.</summary>
    public long Tick;
    public SmfEventKind Kind;
    /// <summary>The status byte (0x80..0xEF for channel events, 0xFF meta, 0xF0/0xF7 system exclusive).</summary>
    public byte Status;
    public byte Data1, Data2;
    /// <summary>The meta event's type (0x51 tempo, 0x58 time signature, ...).</summary>
    public byte MetaType;
    /// <summary>Data of a meta or system-exclusive event.</summary>
    public ReadOnlySpan<byte> Payload;

    /// <param name="fileOffset">Where the chunk starts in the file, for error positions.</param>
    public SmfTrackReader(ReadOnlySpan<byte> chunk, int fileOffset = 0)
    {
        _data = chunk;
        _fileOffset = fileOffset;
        _pos = 0;
        _running = 0;
        _ended = false;
        Tick = 0;
        Kind = default;
        Status = Data1 = Data2 = MetaType = 0;
        Payload = default;
    }

    /// <summary>The longest a track may run: ticks are stored as int by the note records.</summary>
    public const long MAX_TICK = int.MaxValue;

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public bool Read()
    {
        if (_ended || _pos >= _data.Length) return false;
        Tick += ReadVarLen();
        if (Tick > MAX_TICK) throw Error("track runs past the longest time a song can have");
        if (_pos >= _data.Length) throw Error("track cut short after a delta time");
        byte b = _data[_pos];
        byte status;
        if (b >= 0x80) { status = b; _pos++; }
        else
        {
            if (_running == 0) throw Error("data byte without a status (no running status to reuse)");
            status = _running;
        }
        Status = status;
        if (status < 0xF0)
        {
            _running = status;
            Kind = SmfEventKind.Channel;
            int kind = status & 0xF0;
            if (kind == 0xC0 || kind == 0xD0)
            {
                if (_pos + 1 > _data.Length) throw Error("track cut short inside a channel event");
                Data1 = _data[_pos++];
                Data2 = 0;
                if (Data1 >= 0x80) throw Error("channel event data byte out of range");
            }
            else
            {
                if (_pos + 2 > _data.Length) throw Error("track cut short inside a channel event");
                Data1 = _data[_pos];
                Data2 = _data[_pos + 1];
                _pos += 2;
                if ((Data1 | Data2) >= 0x80) throw Error("channel event data byte out of range");
            }
            return true;
        }
        if (status == 0xFF)
        {
            if (_pos >= _data.Length) throw Error("track cut short inside a meta event");
            MetaType = _data[_pos++];
            int length = ReadLength();
            Payload = _data.Slice(_pos, length);
            _pos += length;
            Kind = SmfEventKind.Meta;
            if (MetaType == 0x2F) _ended = true;
            return true;
        }
        if (status == 0xF0 || status == 0xF7)
        {
            int length = ReadLength();
            Payload = _data.Slice(_pos, length);
            _pos += length;
            Kind = SmfEventKind.SysEx;
            return true;
        }
        throw Error($"status byte 0x{status:X2} does not belong in a MIDI file");
    }

    int ReadLength()
    {
        int length = ReadVarLen();
        if (length > _data.Length - _pos) throw Error($"event of {length} bytes runs past the end of its track");
        return length;
    }

    /// <summary>A variable-length number: at most four bytes of seven bits.</summary>
    int ReadVarLen()
    {
        int value = 0;
        for (int i = 0; i < 4; i++)
        {
            if (_pos >= _data.Length) throw Error("track cut short inside a variable-length number");
            byte b = _data[_pos++];
            value = (value << 7) | (b & 0x7F);
            if (b < 0x80) return value;
        }
        throw Error("variable-length number longer than four bytes");
    }

    readonly MidiFormatException Error(string message) => new(message, _fileOffset + _pos);
}
