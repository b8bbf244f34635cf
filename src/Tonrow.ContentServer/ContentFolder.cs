using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;
using Microsoft.Win32.SafeHandles;

namespace Varnel.Tonrow.ContentServer;

/// <summary>
/// The content folder as the server may read it: a name from a request is one plain file name,
/// and a path is followed through its links to where it really is, which must be inside the
/// folder. A link to elsewhere (an operator's copy that kept a link to /etc) is refused. What is
/// served is the file that was opened, checked where it really is once open: a path checked before
/// opening can be swapped for a link between the check and the open.
/// </summary>
public sealed partial class ContentFolder
{
    const int MAX_LINKS = 40;
    readonly string _real;
    readonly ILogger _log;

    /// <param name="log">where refusals are told; none when null</param>
    public ContentFolder(string root, ILogger log = null)
    {
        // The folder itself may be a link (an operator's choice); what it leads to is the boundary.
        _real = RealPath(Path.GetFullPath(root)).TrimEnd(Path.DirectorySeparatorChar);
        _log = log;
    }

    /// <summary>The real path of a file in the folder, or null when the name is not plain or the file lies outside.</summary>
    public string Resolve(string name) => Resolve(null, name);

    public string Resolve(string subfolder, string name)
    {
        if (!Varnel.Platform.SafeFileName.IsSafe(name)) return null;
        string asked = subfolder == null ? Path.Combine(_real, name) : Path.Combine(_real, subfolder, name);
        string real;
        try { real = RealPath(asked); }
        catch (IOException) { real = null; }
        if (real != null && Inside(real)) return real;
        _log?.LogWarning("refused {Path}: it leads outside the content folder", asked);
        return null;
    }

    /// <summary>
    /// The file opened for reading, or null when the name is not plain, the file is missing or is not a
    /// plain file, or the file opened lies outside the folder. Where the handle really leads is read
    /// from the system (on Linux), so a link swapped in after the check is still caught.
    /// </summary>
    public FileStream Open(string subfolder, string name)
    {
        string path = Resolve(subfolder, name);
        if (path == null) return null;
        SafeFileHandle handle;
        try { handle = OpenForReading(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; } // gone, or not to be read
        if (handle == null) return null;
        try
        {
            if (OperatingSystem.IsLinux())
            {
                string opened = new FileInfo("/proc/self/fd/" + handle.DangerousGetHandle()).LinkTarget;
                if (opened == null || !Inside(opened))
                {
                    _log?.LogWarning("refused {Path}: the file opened lies outside the content folder ({Opened})", path, opened);
                    handle.Dispose();
                    return null;
                }
            }
            if ((File.GetAttributes(handle) & FileAttributes.Directory) != 0) { handle.Dispose(); return null; }
            var stream = new FileStream(handle, FileAccess.Read, 16 * 1024);
            if (stream.CanSeek) return stream;
            stream.Dispose(); // a FIFO: nothing with a length to serve
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            handle.Dispose();
            return null;
        }
    }

    /// <summary>
    /// Opens without waiting: a FIFO (or a link to one) would hold the request until some writer came.
    /// Null when the file is not there.
    /// </summary>
    static SafeFileHandle OpenForReading(string path)
    {
        if (!OperatingSystem.IsLinux()) return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        int fd;
        while ((fd = open(path, O_RDONLY | O_NONBLOCK | O_CLOEXEC)) < 0)
            if (Marshal.GetLastPInvokeError() != EINTR) return null;
        return new SafeFileHandle(fd, ownsHandle: true);
    }

    const int O_RDONLY = 0, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000, EINTR = 4;

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    bool Inside(string real) => real.StartsWith(_real + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    /// <summary>The path with every link along it followed (as realpath does); the last part need not exist.</summary>
    public static string RealPath(string path) => RealPath(path, 0);

    static string RealPath(string path, int links)
    {
        string full = Path.GetFullPath(path);
        string root = Path.GetPathRoot(full) ?? "/";
        string current = root;
        foreach (var part in full.Substring(root.Length).Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            string next = Path.Combine(current, part);
            FileSystemInfo info = Directory.Exists(next) ? new DirectoryInfo(next) : new FileInfo(next);
            string target = info.LinkTarget;
            if (target != null)
            {
                if (++links > MAX_LINKS) throw new IOException("too many links: " + path);
                // A relative target is relative to the folder holding the link, which is already real.
                next = RealPath(Path.IsPathRooted(target) ? target : Path.Combine(current, target), links);
            }
            current = next;
        }
        return current;
    }
}
