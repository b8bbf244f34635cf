namespace Varnel.Tonrow.Core;

/// <summary>One note of a song track. Public fields: tile data holding notes is stored as JSON.</summary>
[Serializable]
public class NoteData
{
    /// <summary>Start in seconds from the start of the track.</summary>
    public float timeAppear;
    /// <summary>MIDI note number, 0..127.</summary>
    public int nodeID;
    /// <summary>Length in seconds; 0 when the length in ticks is not positive.</summary>
    public float duration;
    /// <summary>Length in ticks (note-off tick minus note-on tick).</summary>
    public int durationInTick;
    /// <summary>Absolute tick of the note-on from the start of its track.</summary>
    public int tickAppear;
    /// <summary>Note-on velocity / 127.</summary>
    public float volume;

    public NoteData Clone() => (NoteData)MemberwiseClone();

    public override string ToString() => $"note {nodeID} @{tickAppear} +{durationInTick} ({timeAppear:0.###}s, {duration:0.###}s, v{volume:0.##})";
}
