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
    object[] _figures = Array.Empty<object>();
    /// <summary>0 to 1, written by the thread that imports.</summary>
    public float Progress => Volatile.Read(ref _progress);
    float _progress;

    /// <summary>The file's bytes when the caller has read them already (through <see cref="ReadSource"/>).</summary>
    byte[] _source;

    public OwnSongImport(string path, byte[] source = null)
    {
        Path = path;
        _source = source;
        if (source != null) Bytes = source.Length;
    }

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
        catch (SongImportException e) { Fail(e.Reason, e.Message, e.Figures); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Fail(SongImportException.Why.Unreadable, e.Message);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A fault of the importer on this file: the file makes no song, the program goes on.
            Log.Error($"[OwnSongs] importing {FileName} failed: {e}");
            Broken();
        }
        Volatile.Write(ref _progress, 1f);
        return this;
    }

    /// <summary>
    /// The file's bytes, read as an import reads them: a regular file of a song's extension within the
    /// size limit, else a <see cref="SongImportException"/> with the reason.
    /// </summary>
    public static byte[] ReadSource(string path, out long size)
    {
        size = 0;
        if (Directory.Exists(path)) throw new SongImportException(SongImportException.Why.Folder, "a folder, not a file");
        string ext = System.IO.Path.GetExtension(path).ToLowerInvariant();
        if (Array.IndexOf(Extensions, ext) < 0)
            throw new SongImportException(SongImportException.Why.NotMidi, "not a .mid, .midi or .kar file");
        return SongFileReader.Read(path, SmfReader.MAX_FILE_BYTES, out size);
    }

    void Import()
    {
        byte[] bytes = _source;
        // Dropped here, so the file's bytes do not outlive the import.
        _source = null;
        try { if (bytes == null) { bytes = ReadSource(Path, out long size); Bytes = size; } }
        catch (SongImportException e) when (e.Reason == SongImportException.Why.TooLarge && e.Figures.Length > 0)
        {
            Bytes = (long)e.Figures[0];
            throw;
        }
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
            Fail(SongImportException.Why.NotSaved, "cannot be saved: " + e.Message, OwnSongs.Folder, SaveFailure(e));
        }
        return this;
    }

    /// <summary>What kept a song from being written, in a few words.</summary>
    static string SaveFailure(Exception e) => e switch
    {
        UnauthorizedAccessException => "permission denied",
        IOException io when (io.HResult & 0xFFFF) == 28 => "no space left on the disk",
        IOException io when (io.HResult & 0xFFFF) == 30 => "the disk is read-only",
        _ => e.Message.TrimEnd('.'),
    };

    void Fail(SongImportException.Why why, string detail, params object[] figures)
    {
        Failure = why;
        Detail = detail;
        _figures = figures ?? Array.Empty<object>();
        Result = null;
        Log.Warning($"[OwnSongs] {FileName}: {detail}");
    }

    /// <summary>A count as the reasons show it ("200,000"); any other figure as it is.</summary>
    static string Figure(object o) => o is int or long ? Convert.ToInt64(o, CultureInfo.InvariantCulture).ToString("N0", CultureInfo.InvariantCulture) : o?.ToString() ?? "";

    /// <summary>Why the file is no song, in the player's language ("not a MIDI file", "too large: 40 MB, the limit is 16 MB").</summary>
    public string Reason()
    {
        if (Failure == null) return "";
        if (Failure == SongImportException.Why.TooLarge && Bytes > SmfReader.MAX_FILE_BYTES)
            return Localization.GetOr("own_why_too_large", "too large: {0} MB, the limit is {1} MB",
                Math.Ceiling(Bytes / (1024.0 * 1024.0)).ToString("N0", CultureInfo.InvariantCulture), LIMIT_MB.ToString(CultureInfo.InvariantCulture));
        string F(int i) => i < _figures.Length ? Figure(_figures[i]) : "?";
        return Failure switch
        {
            SongImportException.Why.NotMidi => Localization.GetOr("own_why_not_midi", "not a MIDI file"),
            SongImportException.Why.Folder => Localization.GetOr("own_why_folder", "a folder, not a file"),
            SongImportException.Why.NotAFile => Localization.GetOr("own_why_not_a_file", "not a plain file (a pipe, a device or a socket)"),
            SongImportException.Why.Coarse => Localization.GetOr("own_why_coarse", "its timing is too coarse for tiles ({0} ticks a beat, at least 4 are needed)", F(0)),
            SongImportException.Why.TooManyNotes => Localization.GetOr("own_why_note_limit", "too many notes: {0}, the limit is {1}", F(0), F(1)),
            SongImportException.Why.TooLong => Localization.GetOr("own_why_tile_limit", "too long: {0} tiles, the limit is {1}", F(0), F(1)),
            SongImportException.Why.NotSaved => Localization.GetOr("own_why_not_saved", "the song could not be saved in {0}: {1}", F(0), F(1)),
            SongImportException.Why.Damaged => Localization.GetOr("own_why_damaged", "the MIDI file is damaged"),
            SongImportException.Why.NoNotes => Localization.GetOr("own_why_no_notes", "no notes"),
            SongImportException.Why.OnlyDrums => Localization.GetOr("own_why_only_drums", "only drums"),
            SongImportException.Why.TooLarge => Localization.GetOr("own_why_too_many_notes", "too many notes for a song"),
            _ => Localization.GetOr("own_why_unreadable", "the file cannot be read"),
        };
    }
}
