using Varnel.Platform;
using Varnel.Tonrow.Analytics;
using Varnel.Tonrow.Data;

namespace Varnel.Tonrow.Desktop;

/// <summary>
/// Keeps the running game's hold on its data folder, and the socket a second copy hands its work to.
/// The hold is checked before every use of the folder and twice a second: a folder deleted under the
/// game is made again and locked before anything is written into it, and then given everything the
/// game holds, so a copy started on the same path finds it in use and the coins stay. Should another
/// copy have taken the fresh folder first, this one ends at once without writing there.
/// </summary>
public sealed class DataFolderWatch : Engine.ISystem, IDisposable
{
    const long CHECK_MS = 500;

    readonly DataFolderLock _lock;
    readonly string _dir;
    HandOffServer _server;
    long _nextCheck;

    public DataFolderWatch(DataFolderLock folderLock)
    {
        _lock = folderLock;
        _dir = folderLock.Folder;
        _lock.Lost = Lost;
        DataPaths.BeforeUse = _lock.EnsureHeld;
    }

    public int Order => -100;

    /// <summary>The socket of the moment, or null when second copies cannot reach this game.</summary>
    public HandOffServer Server => _server;

    /// <summary>Listens for second copies (the game proper; --add-song alone does not).</summary>
    public void Listen()
    {
        _server?.Dispose();
        _server = HandOffServer.Start(_dir, out var problem);
        if (_server == null) Log.Warning($"[HandOff] a second copy cannot hand its work to this game: {problem}");
    }

    public void Tick()
    {
        long now = Environment.TickCount64;
        if (now < _nextCheck) return;
        _nextCheck = now + CHECK_MS;
        _lock.EnsureHeld();
        if (_lock.TakeRetaken()) Retaken();
    }

    void Retaken()
    {
        string log = Path.Combine(_dir, "tonrow.log");
        Log.CloseFile();
        Log.OpenFile(log);
        Log.Warning($"[Tonrow] the data folder {_dir} was deleted while the game ran; it is made again and everything in hand saved into it");
        // Streams on the deleted files would write into nothing.
        AnalyticsService.Close();
        if (_server != null) Listen();
        PlayerPrefs.Rewrite();
        if (ProfileHelper.HasInstance && ProfileHelper.Instance.IsUserDataInitialized) ProfileHelper.Instance.SaveLocalUserData();
        if (GameManager.HasInstance && GameManager.Instance.gameData != null) GameManager.Instance.SaveGameData();
    }

    void Lost(string why)
    {
        string line = $"the data folder {_dir} was deleted and another Tonrow took it meanwhile; this one ends without saving";
        Console.Error.WriteLine("tonrow: " + line);
        Log.Error("[Tonrow] " + line + $" ({why})");
        Log.CloseFile();
        // Not a byte more into a folder another copy owns now.
        Environment.Exit(ExitCodes.DataFolderInUse);
    }

    public void Dispose()
    {
        DataPaths.BeforeUse = null;
        _server?.Dispose();
        _server = null;
    }
}
