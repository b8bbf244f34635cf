using System.Runtime.InteropServices;

namespace Varnel.Platform;

/// <summary>
/// Makes a rename inside a folder durable: the file's own data is on disk once it has been flushed,
/// but the name now pointing at it lives in the folder, which the system may still hold only in
/// memory. After a power cut the folder could name the old file, or no file at all. So the folder
/// itself is synced after a rename into it. A folder that cannot be synced (some file systems refuse)
/// is said once; the file is still whole, only not yet surely on disk.
/// </summary>
public static partial class FolderSync
{
    static int _told;

    static FolderSync() => Engine.RegisterReset(() => _told = 0);

    /// <summary>Syncs the folder holding <paramref name="file"/>; false (said once in the log) when it could not.</summary>
    public static bool AfterRename(string file)
    {
        if (!OperatingSystem.IsLinux()) return true;
        string dir = Path.GetDirectoryName(Path.GetFullPath(file));
        if (string.IsNullOrEmpty(dir)) return true;
        string problem;
        try { problem = Sync(dir); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { problem = e.Message; }
        if (problem == null) return true;
        if (Interlocked.Exchange(ref _told, 1) == 0)
            Log.Warning($"[Files] could not sync the folder {dir} after saving {Path.GetFileName(file)} ({problem}); saves are whole but may not survive a power cut");
        return false;
    }

    static string Sync(string dir)
    {
        int fd;
        while ((fd = open(dir, O_RDONLY | O_DIRECTORY | O_CLOEXEC)) < 0)
        {
            int err = Marshal.GetLastPInvokeError();
            if (err != EINTR) return "open: error " + err;
        }
        try
        {
            while (fsync(fd) != 0)
            {
                int err = Marshal.GetLastPInvokeError();
                if (err != EINTR) return "fsync: error " + err;
            }
            return null;
        }
        finally { close(fd); }
    }

    const int O_RDONLY = 0, EINTR = 4;
    const int O_CLOEXEC = 0x80000;
    // Linux's value differs between the x86 and the ARM families.
    static readonly int O_DIRECTORY = RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm ? 0x4000 : 0x10000;

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int close(int fd);
}
