using System.Globalization;
using Varnel.Platform;
using Varnel.Tonrow.Core;
using Varnel.Tonrow.Data;

namespace Varnel.Tonrow.Songs;

/// <summary>
/// One of the player's files made into a song, or the reason it is not one. It reads the file (after
/// checking its kind and size), imports it and, unless asked to wait for the player's word, keeps it.
/// It runs on a worker thread; nothing here touches the game's objects.
/// </summary>
public sealed class OwnSongImport
{
    public static readonly string[] Extensions = { ".mid", ".midi", ".kar", ".smf" };
    public const int LIMIT_MB = SmfReader.MAX_FILE_BYTES / (1024 * 1024);

    public readonly string Path;
    public string FileName => System.IO.Path.GetFileName(Path);
    public ImportResult Result { get; private set; }
    /// <summary>The song as kept in the folder, once saved.</summary>
    public SongDataModel Saved { get; private set; }
    public SongImportException.Why? Failure { get; private set; }
    public string Detail { get; private set; }
    public long Bytes { get; private set; }
    /// <summary>0 to 1, written by the thread that imports.</summary>
    public float Progress => Volatile.Read(ref _progress);
    float _progress;

    public OwnSongImport(string path) => Path = path;

    public string Id => Result?.Song.storeID ?? SongNaming.IdFor(FileName);
    public string SongName => Saved?.name ?? Result?.Song.name ?? FileName;

    /// <summary>Reads and imports; keeps the song at once when <paramref name="save"/> says so for its key.</summary>
    public OwnSongImport Run(Func<string, bool> save = null)
    {
        try
        {
            Import();
            if (Result != null && (save == null || save(Result.Song.storeID))) Keep();
        }
        catch (SongImportException e) { Fail(e.Reason, e.Message); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Fail(SongImportException.Why.Unreadable, e.Message);
        }
        Volatile.Write(ref _progress, 1f);
        return this;
    }

    void Import()
    {
        string ext = System.IO.Path.GetExtension(Path).ToLowerInvariant();
        if (Directory.Exists(Path) || Array.IndexOf(Extensions, ext) < 0)
            throw new SongImportException(SongImportException.Why.NotMidi, "not a .mid, .midi or .kar file");
        var info = new FileInfo(Path);
        if (!info.Exists) throw new SongImportException(SongImportException.Why.Unreadable, "no such file");
        Bytes = info.Length;
        if (info.Length > SmfReader.MAX_FILE_BYTES)
            throw new SongImportException(SongImportException.Why.TooLarge, $"{info.Length} bytes, the limit is {SmfReader.MAX_FILE_BYTES}");
        var bytes = File.ReadAllBytes(Path);
        Volatile.Write(ref _progress, 0.1f);
        Result = SongImporter.Import(bytes, OwnSongs.OptionsFor(FileName), p => Volatile.Write(ref _progress, 0.1f + 0.8f * p));
    }

    /// <summary>Marks the import as failed after a fault of the importer itself (logged by the caller).</summary>
    public OwnSongImport Broken()
    {
        Fail(SongImportException.Why.Damaged, "the importer failed on this file");
        return this;
    }

    /// <summary>Writes the song, its catalogue row and its tiles (a song of the same key is replaced).</summary>
    public OwnSongImport Keep()
    {
        if (Result == null) return this;
        try { Saved = OwnSongs.Save(Result); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail(SongImportException.Why.Unreadable, "cannot be saved: " + e.Message);
        }
        return this;
    }

    void Fail(SongImportException.Why why, string detail)
    {
        Failure = why;
        Detail = detail;
        Result = null;
        Log.Warning($"[OwnSongs] {FileName}: {detail}");
    }

    /// <summary>Why the file is no song, in the player's language ("not a MIDI file", "too large: 40 MB, the limit is 16 MB").</summary>
    public string Reason()
    {
        if (Failure == null) return "";
        if (Failure == SongImportException.Why.TooLarge && Bytes > SmfReader.MAX_FILE_BYTES)
            return Localization.GetOr("own_why_too_large", "too large: {0} MB, the limit is {1} MB",
                Math.Ceiling(Bytes / (1024.0 * 1024.0)).ToString("N0", CultureInfo.InvariantCulture), LIMIT_MB.ToString(CultureInfo.InvariantCulture));
        return Failure switch
        {
            SongImportException.Why.NotMidi => Localization.GetOr("own_why_not_midi", "not a MIDI file"),
            SongImportException.Why.Damaged => Localization.GetOr("own_why_damaged", "the MIDI file is damaged"),
            SongImportException.Why.NoNotes => Localization.GetOr("own_why_no_notes", "no notes"),
            SongImportException.Why.OnlyDrums => Localization.GetOr("own_why_only_drums", "only drums"),
            SongImportException.Why.TooLarge => Localization.GetOr("own_why_too_many_notes", "too many notes for a song"),
            _ => Localization.GetOr("own_why_unreadable", "the file cannot be read"),
        };
    }
}
