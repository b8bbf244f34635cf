using System.Security.Cryptography;

namespace Varnel.Platform;

/// <summary>
/// One log line as a data file's save starts ("[Saves] writing NAME DIGEST") and one once it is on
/// disk ("[Saves] saved NAME DIGEST"), the digest being the start of the SHA-256 of the bytes written.
/// What a save said it wrote can so be held against what a crash left in the folder: a file is the
/// last one reported saved, or the one being written when the game stopped. At a clean exit a last
/// line gives the values the game holds, which the folder must then give back.
/// </summary>
public static class SaveReport
{
    public const string TAG = "[Saves]";

    /// <summary>The digest the lines give of <paramref name="bytes"/>: 16 hex digits.</summary>
    public static string Digest(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes), 0, 8);

    /// <summary>Says the write of <paramref name="bytes"/> to <paramref name="path"/> begins; the digest to give <see cref="Saved"/>.</summary>
    public static string Writing(string path, ReadOnlySpan<byte> bytes)
    {
        string digest = Digest(bytes);
        Log.Info($"{TAG} writing {NameOf(path)} {digest}");
        return digest;
    }

    public static void Saved(string path, string digest) => Log.Info($"{TAG} saved {NameOf(path)} {digest}");

    /// <summary>What the game holds as it stops after its last saves ("[Saves] held at exit: coins 40, ..."), which a clean exit leaves on disk.</summary>
    public static void Held(string values) => Log.Info($"{TAG} held at exit: {values}");

    // The name inside the data folder ("user_data", "mysongs/songs.csv"); other paths whole.
    static string NameOf(string path)
    {
        string full = Path.GetFullPath(path);
        string rel = Path.GetRelativePath(DataPaths.PersistentDataPath, full);
        return rel.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(rel) ? full : rel;
    }
}
