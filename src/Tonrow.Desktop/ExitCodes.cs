namespace Varnel.Tonrow.Desktop;

/// <summary>What the program's exit code tells a script that started it.</summary>
public static class ExitCodes
{
    public const int Ok = 0;
    /// <summary>No window could be opened.</summary>
    public const int NoWindow = 1;
    /// <summary>The command line was not understood.</summary>
    public const int Usage = 2;
    /// <summary>Another copy of the game holds the data folder; nothing was touched.</summary>
    public const int DataFolderInUse = 3;
    /// <summary>The data folder cannot be made or written (a file in its place, no permission).</summary>
    public const int DataFolderUnusable = 4;
    /// <summary>Something could not be saved (a full disk); the last saved copies are whole.</summary>
    public const int NotSaved = 5;
    /// <summary>--add-song: at least one file made no song (each is named on the error output).</summary>
    public const int SongNotAdded = 6;
}
