using Microsoft.Win32.SafeHandles;

namespace Varnel.Platform;

/// <summary>
/// The game's hold on its data folder: an exclusive lock on "NAME.lock" (the program's name) inside it for as long as
/// the game runs, so a second copy on the same folder cannot overwrite the first one's profile and
/// coins. The operating system drops the lock when the process ends, however it ends. Programs
/// that only read the folder do not take it.
/// A folder deleted (or moved away) under a running game takes its lock with it, and a second copy
/// could start on the same path: <see cref="EnsureHeld"/> notices that the lock file at the path is no
/// longer the one held and takes the lock again on a fresh folder.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public static string FileName => HostSettings.ProgramName + ".lock";

    public enum Outcome { Acquired, InUse, Unusable }

    readonly object _gate = new();
    readonly string _folder;
    SafeFileHandle _handle;
    FileStream _stream;
    bool _retaken;
    string _lost;

    /// <summary>The folder whose lock this process holds now, or null: what may be read and written there is this process's.</summary>
    public static string HeldFolder { get; private set; }

    /// <summary>Called, on the thread that noticed, when another copy took the folder while it was gone; nothing more may be written there.</summary>
    public Action<string> Lost;

    DataFolderLock(string folder, SafeFileHandle handle, FileStream stream)
    {
        _folder = folder;
        _handle = handle;
        _stream = stream;
    }

    public string Folder => _folder;

    /// <summary>
    /// Takes the lock on <paramref name="folder"/> (which must exist). <see cref="Outcome.InUse"/> when
    /// another process holds it; <see cref="Outcome.Unusable"/> (with the reason) when the lock file
    /// cannot be made there, is a link, or the folder takes no new file (read-only).
    /// </summary>
    public static Outcome TryAcquire(string folder, out DataFolderLock held, out string reason)
    {
        held = null;
        var outcome = Open(folder, out var handle, out var stream, out reason);
        if (outcome != Outcome.Acquired) return outcome;
        // A folder that lets the lock file be opened but takes no new file would only show at the first save.
        if (!CanMakeFiles(folder, out reason))
        {
            handle?.Dispose();
            stream?.Dispose();
            return Outcome.Unusable;
        }
        held = new DataFolderLock(folder, handle, stream);
        HeldFolder = Path.GetFullPath(folder);
        return Outcome.Acquired;
    }

    static Outcome Open(string folder, out SafeFileHandle handle, out FileStream stream, out string reason)
    {
        handle = null;
        stream = null;
        reason = null;
        string path = Path.Combine(folder, FileName);
        if (!UnixFile.Supported)
        {
            try
            {
                stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
                return Outcome.Acquired;
            }
            catch (IOException e) when (e.Message.Contains("being used by another process", StringComparison.Ordinal))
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
        // Not followed: a link planted in its place would have the game make and lock a file elsewhere.
        handle = UnixFile.OpenNoFollow(path, 0b110_100_100, out int errno);
        if (handle == null)
        {
            reason = errno == UnixFile.ELOOP ? $"{FileName} is a symbolic link, not a file; remove it"
                : $"cannot open {FileName} ({System.Runtime.InteropServices.Marshal.GetPInvokeErrorMessage(errno)})";
            return Outcome.Unusable;
        }
        if (UnixFile.TryLock(handle, out errno)) return Outcome.Acquired;
        handle.Dispose();
        handle = null;
        reason = System.Runtime.InteropServices.Marshal.GetPInvokeErrorMessage(errno);
        return errno == UnixFile.EWOULDBLOCK ? Outcome.InUse : Outcome.Unusable;
    }

    static bool CanMakeFiles(string folder, out string reason)
    {
        reason = null;
        // Named as an interrupted write's temporary, so a kill right here leaves nothing the sweep misses.
        string probe = Path.Combine(folder, FileName + ".tmp" + Environment.ProcessId + "_0");
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1)) { }
            File.Delete(probe);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = "no file can be written in it (" + e.Message.TrimEnd('.') + ")";
            return false;
        }
    }

    /// <summary>True while the lock file at the folder's path is the very file this lock holds.</summary>
    public bool StillHeld()
    {
        lock (_gate) return HeldNow();
    }

    bool HeldNow()
    {
        if (_lost != null) return false;
        if (!UnixFile.Supported || _handle == null) return _stream != null;
        if (!UnixFile.TryIdentify(_handle, out var mine) || mine.Links == 0) return false;
        return UnixFile.TryIdentify(Path.Combine(_folder, FileName), out var there) && there.SameFile(mine);
    }

    /// <summary>
    /// Checks the hold, before a save and now and then. When the lock file is gone, the folder is made
    /// again and the lock taken on it (<see cref="TakeRetaken"/> then tells the game to write everything
    /// it holds to the fresh folder). When another copy got there first, <see cref="Lost"/> is called.
    /// </summary>
    public void EnsureHeld()
    {
        string lost = null;
        lock (_gate)
        {
            if (_lost != null || _handle == null && _stream == null) return;
            if (!HeldNow())
            {
                try { Directory.CreateDirectory(_folder); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
                var outcome = Open(_folder, out var handle, out var stream, out var reason);
                if (outcome == Outcome.Acquired)
                {
                    _handle?.Dispose();
                    _stream?.Dispose();
                    _handle = handle;
                    _stream = stream;
                    _retaken = true;
                }
                else if (outcome == Outcome.InUse) lost = _lost = reason;
                // Unusable: tried again at the next check; saves meanwhile fail and are reported.
            }
        }
        if (lost != null) Lost?.Invoke(lost);
    }

    /// <summary>True once after the lock was taken again on a fresh folder.</summary>
    public bool TakeRetaken()
    {
        lock (_gate)
        {
            bool r = _retaken;
            _retaken = false;
            return r;
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_stream != null || _handle != null) HeldFolder = null;
            try { _handle?.Dispose(); _stream?.Dispose(); } catch (IOException) { /* the lock goes with the process anyway */ }
            _handle = null;
            _stream = null;
        }
    }
}
