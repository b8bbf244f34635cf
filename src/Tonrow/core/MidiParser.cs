namespace Varnel.Tonrow;

/// <summary>Reads a Standard MIDI File into per-track note lists with the song's first tempo.</summary>
public static partial class MidiParser
{
    /// <summary>
    /// Fills <paramref name="midiData"/> from the bytes of an SMF file. <paramref name="tracks"/> lists the
    /// track indexes to collect notes from (null: all). Always returns 0; a file that cannot be read
    /// throws <see cref="MidiFormatException"/> and leaves <paramref name="midiData"/> unchanged.
    /// </summary>
    public static int ParseNotesData(byte[] midiBytes, MidiData midiData, IList<int> tracks = null)
    {
        throw new NotImplementedException();
    }
}
