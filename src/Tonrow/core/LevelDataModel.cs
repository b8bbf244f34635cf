using Varnel.Tonrow.Data;

namespace Varnel.Tonrow.Core;

/// <summary>What to play: the catalogue entry, its parsed notes and its tempo.</summary>
[Serializable]
public class LevelDataModel
{
    public SongDataModel songData;
    /// <summary>The notes of track 0: what sounds when tiles are played.</summary>
    public List<NoteData> playbackData;
    /// <summary>The notes of track 1: the melody that places the tiles.</summary>
    public List<NoteData> noteData;
    public float BPM;
    public int tickPerQuarterNote;
    public int denominator;
}
