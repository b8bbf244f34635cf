namespace Varnel.Platform.Midi;

/// <summary>One channel message from a MIDI input, stamped with the moment its last byte arrived.</summary>
public readonly struct MidiMessage
{
    public readonly byte Status, Data1, Data2;
    /// <summary><see cref="System.Diagnostics.Stopwatch"/> ticks when the message was read.</summary>
    public readonly long Timestamp;

    public MidiMessage(byte status, byte data1, byte data2, long timestamp)
    {
        Status = status; Data1 = data1; Data2 = data2; Timestamp = timestamp;
    }

    public int Command => Status & 0xF0;
    public int Channel => Status & 0x0F;
    public int Note => Data1;
    public int Velocity => Data2;
    /// <summary>A key pressed (a note-on of velocity 0 is a release, as keyboards send it with running status).</summary>
    public bool IsNoteOn => Command == 0x90 && Data2 > 0;
    public bool IsNoteOff => Command == 0x80 || (Command == 0x90 && Data2 == 0);

    public override string ToString() => $"{Status:X2} {Data1:X2} {Data2:X2}";
}

/// <summary>What the input thread hands the game, in arrival order.</summary>
public enum MidiInputEventKind : byte { Message, Connected, Disconnected }

public readonly struct MidiInputEvent
{
    public readonly MidiInputEventKind Kind;
    public readonly MidiMessage Message;
    /// <summary>The device's name for <see cref="MidiInputEventKind.Connected"/> and <see cref="MidiInputEventKind.Disconnected"/>.</summary>
    public readonly string Device;

    public MidiInputEvent(MidiInputEventKind kind, MidiMessage message, string device)
    {
        Kind = kind; Message = message; Device = device;
    }
}
