namespace Varnel.Tonrow.Core;

/// <summary>The bytes are not a Standard MIDI File the game can read: not SMF, cut short, SMPTE timing, or beyond our limits.</summary>
public sealed class MidiFormatException : FormatException
{
    /// <summary>Byte offset in the file where reading stopped, or -1.</summary>
    public readonly long Offset;

    public MidiFormatException(string message, long offset = -1)
        : base(offset >= 0 ? $"{message} (at byte {offset})" : message)
    {
        Offset = offset;
    }
}
