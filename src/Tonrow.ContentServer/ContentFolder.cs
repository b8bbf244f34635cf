using Microsoft.Extensions.Logging;

namespace Varnel.Tonrow.ContentServer;

/// <summary>
/// The content folder as the server may read it: a name from a request is one plain file name,
/// and a path is followed through its links to where it really is, which must be inside the
/// folder. A link to elsewhere (an operator's copy that kept a link to /etc) is refused.
/// </summary>
public sealed class ContentFolder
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
        if (real != null && real.StartsWith(_real + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return real;
        _log?.LogWarning("refused {Path}: it leads outside the content folder", asked);
        return null;
    }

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
