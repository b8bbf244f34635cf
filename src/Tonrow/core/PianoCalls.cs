namespace Varnel.Tonrow;

/// <summary>Temporary: the piano player's calls until it lands on main.</summary>
internal static class PianoCalls
{
    public static void PlayPianoNotes(List<NoteData> notes, float timeRatio, bool respectTimeStampDifferent, float delay) { }
    public static void PlayPianoNote(int noteID, float volume) { }
}
