using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Microsoft.Win32.SafeHandles;

namespace Varnel.Platform;

/// <summary>
/// What a second copy asks the running game: files to make into songs, or one song (a file or an id)
/// to play. Paths are whole; the game still treats them as any file a player names.
/// </summary>
public sealed class HandOffRequest
{
    public const int MaxFiles = 1000, MaxPathChars = 4096;

    public readonly List<string> AddSongs = new();
    public string Play;

    public byte[] ToBytes()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            if (Play != null) w.WriteString("play", Play);
            else
            {
                w.WriteStartArray("add");
                foreach (var f in AddSongs) w.WriteStringValue(f);
                w.WriteEndArray();
            }
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>The request read back, or null with what is wrong with it.</summary>
    public static HandOffRequest Parse(ReadOnlySpan<byte> bytes, out string problem)
    {
        problem = null;
        var r = new HandOffRequest();
        try
        {
            var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = 4 });
            using var doc = JsonDocument.ParseValue(ref reader);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { problem = "not a request"; return null; }
            if (root.TryGetProperty("play", out var play) && play.ValueKind == JsonValueKind.String) r.Play = play.GetString();
            else if (root.TryGetProperty("add", out var add) && add.ValueKind == JsonValueKind.Array)
            {
                if (add.GetArrayLength() is 0 or > MaxFiles) { problem = $"between 1 and {MaxFiles} files, please"; return null; }
                foreach (var f in add.EnumerateArray())
                {
                    if (f.ValueKind != JsonValueKind.String) { problem = "a file that is not a path"; return null; }
                    r.AddSongs.Add(f.GetString());
                }
            }
            else { problem = "neither files to add nor a song to play"; return null; }
        }
        catch (JsonException) { problem = "not a request"; return null; }
        foreach (var p in r.Play != null ? new List<string> { r.Play } : r.AddSongs)
            if (string.IsNullOrEmpty(p) || p.Length > MaxPathChars || p.Contains('\0')) { problem = "a path that is empty, too long or holds a NUL"; return null; }
        foreach (var p in r.AddSongs)
            if (!Path.IsPathRooted(p)) { problem = $"{p} is not a whole path"; return null; }
        return r;
    }
}

/// <summary>The running game's answer: a song or an error for each file (or the song played), or why it refused.</summary>
public sealed class HandOffAnswer
{
    public sealed class Song
    {
        public string File, Id, Name, Error;
        public int Tiles;
        public bool Replaced;
    }

    public readonly List<Song> Songs = new();
    public string Refused;

    public byte[] ToLine()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            if (Refused != null) w.WriteString("refused", Refused);
            w.WriteStartArray("songs");
            foreach (var s in Songs)
            {
                w.WriteStartObject();
                w.WriteString("file", s.File);
                if (s.Error != null) w.WriteString("error", s.Error);
                else
                {
                    w.WriteString("id", s.Id);
                    w.WriteString("name", s.Name);
                    w.WriteNumber("tiles", s.Tiles);
                    w.WriteBoolean("replaced", s.Replaced);
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    public static HandOffAnswer Parse(JsonElement root)
    {
        var a = new HandOffAnswer();
        if (root.TryGetProperty("refused", out var refused)) a.Refused = refused.GetString();
        if (root.TryGetProperty("songs", out var songs) && songs.ValueKind == JsonValueKind.Array)
            foreach (var s in songs.EnumerateArray())
                a.Songs.Add(new Song
                {
                    File = Text(s, "file"), Id = Text(s, "id"), Name = Text(s, "name"), Error = Text(s, "error"),
                    Tiles = s.TryGetProperty("tiles", out var t) && t.TryGetInt32(out int n) ? n : 0,
                    Replaced = s.TryGetProperty("replaced", out var r) && r.ValueKind == JsonValueKind.True,
                });
        return a;
    }

    static string Text(JsonElement e, string name) => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>A line that says the game is at it and what it waits for.</summary>
    public static byte[] WaitLine(string waitingFor) => Encoding.UTF8.GetBytes(JsonSerializer.Serialize(new Dictionary<string, string> { ["wait"] = waitingFor ?? "" }) + "\n");
}

/// <summary>
/// Where the running game listens: a Unix domain socket in a folder of the data folder that only its
/// owner can enter, and the check that the process at the other end is the same user.
/// </summary>
public static class HandOffSocket
{
    public const string FolderName = "run";
    /// <summary>The socket's file in <see cref="FolderName"/>: the program's name and ".sock".</summary>
    public static string SocketName => HostSettings.ProgramName + ".sock";
    // sun_path holds 108 bytes; a longer path is reached through a handle on its folder.
    const int MaxSocketPath = 100;

    public static string FolderIn(string dataDir) => Path.Combine(dataDir, FolderName);
    public static string PathIn(string dataDir) => Path.Combine(FolderIn(dataDir), SocketName);

    /// <summary>
    /// Runs <paramref name="use"/> with an address for the socket in <paramref name="folder"/>: its path,
    /// or, for a path too long for a socket address, the same file through a handle on the folder.
    /// </summary>
    public static T WithEndPoint<T>(string folder, Func<UnixDomainSocketEndPoint, T> use)
    {
        string path = Path.Combine(folder, SocketName);
        if (Encoding.UTF8.GetByteCount(path) < MaxSocketPath) return use(new UnixDomainSocketEndPoint(path));
        using SafeFileHandle dir = UnixFile.OpenFolder(folder, out int errno)
            ?? throw new IOException($"cannot open {folder} ({System.Runtime.InteropServices.Marshal.GetPInvokeErrorMessage(errno)})");
        return use(new UnixDomainSocketEndPoint($"/proc/self/fd/{dir.DangerousGetHandle()}/{SocketName}"));
    }

    /// <summary>Null when the folder is a real folder of ours that no one else can enter, else what is wrong.</summary>
    public static string PrivateFolderProblem(string folder)
    {
        if (!UnixFile.TryIdentify(folder, out var id)) return $"{folder} is missing";
        if (!id.IsFolder) return $"{folder} is not a folder";
        if (id.Owner != UnixFile.CurrentUser) return $"{folder} belongs to another user";
        if ((id.Mode & 0b000_111_111) != 0) return $"{folder} is open to other users";
        return null;
    }

    /// <summary>The user at the other end of a connected socket, or null when the system does not say.</summary>
    public static uint? PeerUser(Socket s)
    {
        // struct ucred { pid_t pid; uid_t uid; gid_t gid; } through SO_PEERCRED.
        Span<byte> cred = stackalloc byte[12];
        try
        {
            int n = s.GetRawSocketOption(1, 17, cred);
            return n >= 8 ? BitConverter.ToUInt32(cred[4..]) : null;
        }
        catch (Exception e) when (e is SocketException or PlatformNotSupportedException) { return null; }
    }

    public static bool SameUser(Socket s) => PeerUser(s) == UnixFile.CurrentUser;
}
