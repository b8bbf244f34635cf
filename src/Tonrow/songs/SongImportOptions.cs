using System.Globalization;
using Varnel.Tonrow.Data;

namespace Varnel.Tonrow.Songs;

public sealed class SongImportOptions
{
    /// <summary>The song's key (storeID); also the file name of the song.</summary>
    public string Id;
    public string Name, Author;
    /// <summary>Where the game fetches the song; "builtin:songfiles/{Id}.mid" when not given.</summary>
    public string Url;
    public string Category = "Classics";
    public int Number, Price, StarsToUnlock, Version = 1;
    public SongItemType Type = SongItemType.Normal;
    /// <summary>Forces the tile length instead of choosing it.</summary>
    public int? TickPerTile;
    public float? SpeedModifier;
    /// <summary>A beginners' song: fewer taps per second and no two-tile rows.</summary>
    public bool Easy;
    /// <summary>The source file's name: without <see cref="Name"/>, the song is named from the file's texts or this.</summary>
    public string FileName;
}
