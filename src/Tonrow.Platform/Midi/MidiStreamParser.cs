namespace Varnel.Platform.Midi;

/// <summary>
/// Turns a raw MIDI byte stream into channel messages, one byte at a time: running status,
/// real-time bytes (clock, active sensing) ignored wherever they fall, even between a status and
/// its data, system exclusive and system common messages skipped. A message cut short by a new
/// status byte, or data with no status to belong to, is dropped and the next status byte
/// resynchronises.
/// </summary>
public sealed class MidiStreamParser
{
    byte _status;
    byte _data1;
    int _have, _need;

    public void Reset()
    {
        _status = 0; _have = 0; _need = 0;
    }

    /// <summary>Data bytes a channel message of this status carries.</summary>
    public static int DataLength(int status) => (status & 0xF0) is 0xC0 or 0xD0 ? 1 : 2;

    /// <summary>Takes one byte; true when it completes a channel message.</summary>
    public bool Feed(byte b, long timestamp, out MidiMessage message)
    {
        message = default;
        if (b >= 0xF8) return false;
        if (b >= 0x80)
        {
            _have = 0;
            // System exclusive and system common end running status: their data, up to the next
            // status byte, belongs to no channel message and is passed over.
            _status = b < 0xF0 ? b : (byte)0;
            _need = DataLength(b);
            return false;
        }
        if (_status == 0) return false;
        if (_have == 0 && _need == 2)
        {
            _data1 = b;
            _have = 1;
            return false;
        }
        message = _need == 1 ? new MidiMessage(_status, b, 0, timestamp) : new MidiMessage(_status, _data1, b, timestamp);
        _have = 0;
        return true;
    }

    /// <summary>Feeds a chunk read at one moment; every message it completes goes to the queue.</summary>
    public int Feed(ReadOnlySpan<byte> bytes, long timestamp, MidiInputQueue queue)
    {
        int n = 0;
        for (int i = 0; i < bytes.Length; i++)
        {
            if (!Feed(bytes[i], timestamp, out var m)) continue;
            queue.Add(new MidiInputEvent(MidiInputEventKind.Message, m, null));
            n++;
        }
        return n;
    }
}
