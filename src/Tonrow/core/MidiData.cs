namespace Varnel.Tonrow.Core;

/// <summary>The result of one parse of a Standard MIDI File.</summary>
public class MidiData
{
    /// <summary>Not filled by the parser.</summary>
    public string songName = "";
    /// <summary>Tempo of the first tempo event, scaled by the time signature's note value.</summary>
    public float beatsPerMinute = 120f;
    /// <summary>The header's division: ticks per quarter note.</summary>
    public float deltaTickPerQuarterNote;
    /// <summary>Time-signature denominator as stored: the power of two (2 = quarter note).</summary>
    public int denominator = 2;
    /// <summary>Not filled by the parser.</summary>
    public float delay;
    /// <summary>Track index → that track's notes, in note-off order.</summary>
    public Dictionary<int, List<NoteData>> notesData;
}
