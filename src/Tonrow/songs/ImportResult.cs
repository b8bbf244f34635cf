using System.Globalization;
using Varnel.Tonrow.Core;
using Varnel.Tonrow.Data;

namespace Varnel.Tonrow.Songs;

public sealed class ImportResult
{
    public byte[] SongFile;
    public SongDataModel Song;
    public ImportStats Stats;
    /// <summary>Every tile length tried, with its figures and cost (lowest wins).</summary>
    public List<string> Candidates = new();
    /// <summary>The song's tile list, as the game makes it from the song file.</summary>
    public SongTileData Tiles;
}
