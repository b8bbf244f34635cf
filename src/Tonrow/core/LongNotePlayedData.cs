namespace Varnel.Tonrow.Core;

/// <summary>Timing record of one long tile's hold.</summary>
public class LongNotePlayedData
{
    public float timeStampBeginTouch;
    public float timeStartPlayFirstNote;
    public float timeStampOfFirstNote;
    public int noteDataPlayedIndex = -1;
    public bool touchRelease;
    public bool isScored;
}
