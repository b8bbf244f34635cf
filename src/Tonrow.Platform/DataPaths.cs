namespace Varnel.Platform;

/// <summary>
/// The persistent data folder: $XDG_DATA_HOME/NAME, else ~/.local/share/NAME, NAME the program's
/// (<see cref="HostSettings.ProgramName"/>); an override (the program's --data-dir) wins.
/// </summary>
public static class DataPaths
{
    static string _override;
    static string _resolved;

    /// <summary>
    /// Called before the folder is handed out for a read or a write: the running game checks there that
    /// its lock on the folder still stands (a deleted folder is made and locked again before anything is
    /// written into it).
    /// </summary>
    public static Action BeforeUse;

    public static string PersistentDataPath
    {
        get
        {
            if (_resolved != null)
            {
                BeforeUse?.Invoke();
                return _resolved;
            }
            string dir = _override;
            if (string.IsNullOrEmpty(dir))
            {
                var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
                dir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
                    ? Path.Combine(xdg, HostSettings.ProgramName)
                    : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", HostSettings.ProgramName);
            }
            dir = Path.GetFullPath(dir);
            Directory.CreateDirectory(dir);
            return _resolved = dir;
        }
    }

    public static void Override(string dir)
    {
        _override = dir;
        _resolved = null;
    }

    /// <summary>
    /// A path inside the data folder for a plain file name. Names that could leave the folder
    /// ("..", separators, rooted paths, control characters) are refused with null.
    /// </summary>
    public static string FileIn(string fileName) => SafeFileName.Combine(PersistentDataPath, fileName);
}

/// <summary>Turns names that come from outside (song keys, URL parts) into plain file names, or refuses them.</summary>
public static class SafeFileName
{
    /// <summary>True when the name is a single plain file name that stays inside any folder.</summary>
    public static bool IsSafe(string name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 200) return false;
        if (name == "." || name == "..") return false;
        foreach (char c in name)
        {
            if (c < 32 || c == '/' || c == '\\' || c == ':' || c == '\0') return false;
        }
        if (name.Contains("..")) return false;
        if (Path.IsPathRooted(name)) return false;
        return true;
    }

    /// <summary>
    /// Makes a plain name from outside text: separators and unsafe characters become '_', leading dots
    /// are dropped. Null when nothing usable remains.
    /// </summary>
    public static string Sanitize(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        var sb = new System.Text.StringBuilder(name.Length);
        foreach (char c in name)
        {
            if (c < 32 || c == '/' || c == '\\' || c == ':' || c == '*' || c == '?' || c == '"' || c == '<' || c == '>' || c == '|') sb.Append('_');
            else sb.Append(c);
        }
        var s = sb.ToString();
        while (s.Contains("..")) s = s.Replace("..", "_");
        s = s.TrimStart('.', ' ').TrimEnd(' ');
        if (s.Length > 200) s = s.Substring(0, 200);
        return IsSafe(s) ? s : null;
    }

    /// <summary>folder + name when the name is safe, else null (and the caller logs the refusal).</summary>
    public static string Combine(string folder, string name)
    {
        if (!IsSafe(name)) return null;
        var full = Path.GetFullPath(Path.Combine(folder, name));
        var root = Path.GetFullPath(folder);
        if (!root.EndsWith(Path.DirectorySeparatorChar)) root += Path.DirectorySeparatorChar;
        return full.StartsWith(root, StringComparison.Ordinal) ? full : null;
    }
}
