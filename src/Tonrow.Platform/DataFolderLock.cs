namespace Varnel.Platform;

/// <summary>
/// The game's hold on its data folder: an exclusive lock on "tonrow.lock" inside it for as long as
/// the game runs, so a second copy on the same folder cannot overwrite the first one's profile and
/// coins. The operating system drops the lock when the process ends, however it ends. Programs
/// that only read the folder do not take it.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "tonrow.lock";
    // EWOULDBLOCK: the lock is held by another process.
    const int HeldElsewhere = 11;

    public enum Outcome { Acquired, InUse, Unusable }

    FileStream _stream;

    /// <summary>The folder whose lock this process holds now, or null: what may be read and written there is this process's.</summary>
    public static string HeldFolder { get; private set; }

    DataFolderLock(FileStream stream) => _stream = stream;

    /// <summary>
    /// Takes the lock on <paramref name="folder"/> (which must exist). <see cref="Outcome.InUse"/> when
    /// another process holds it; <see cref="Outcome.Unusable"/> (with the reason) when the lock file
    /// cannot be made there at all.
    /// </summary>
    public static Outcome TryAcquire(string folder, out DataFolderLock held, out string reason)
    {
        held = null;
        reason = null;
        string path = Path.Combine(folder, FileName);
        try
        {
            // FileShare.None is an exclusive advisory lock (flock) on Linux, checked without waiting.
            var fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
            held = new DataFolderLock(fs);
            HeldFolder = Path.GetFullPath(folder);
            return Outcome.Acquired;
        }
        catch (IOException e) when (e.HResult == HeldElsewhere || IsSharingViolation(e))
        {
            reason = e.Message;
            return Outcome.InUse;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = e.Message;
            return Outcome.Unusable;
        }
    }

    static bool IsSharingViolation(IOException e) => e.Message.Contains("being used by another process", StringComparison.Ordinal);

    public void Dispose()
    {
        if (_stream != null) HeldFolder = null;
        try { _stream?.Dispose(); } catch (IOException) { /* the lock goes with the process anyway */ }
        _stream = null;
    }
}
