using System.Text;
using Varnel.Platform;
using Varnel.Tonrow.Core;
using Varnel.Tonrow.Data;
using Varnel.Tonrow.Songs;
using Varnel.Tonrow.Utils;

namespace Varnel.Tonrow.Scenes;

/// <summary>Turns what the command line names (a MIDI file, or a bundled song's store id) into a level to play.</summary>
public static class SongSources
{
    const string TAG = "SongSources";

    /// <summary>A .mid file on disk, or else a bundled song by its store id. Null with a reason when neither works.</summary>
    public static LevelDataModel Resolve(string what, out SongTileData builtInTiles, out string error)
    {
        builtInTiles = null;
        error = null;
        if (string.IsNullOrWhiteSpace(what)) { error = "no song named"; return null; }
        if (File.Exists(what) || what.EndsWith(".mid", StringComparison.OrdinalIgnoreCase) || what.EndsWith(".midi", StringComparison.OrdinalIgnoreCase))
            return FromFile(what, out error);
        return FromBundle(what, out builtInTiles, out error);
    }

    public static LevelDataModel FromFile(string path, out string error)
    {
        byte[] bytes;
        // Only a regular file of a song's size: a pipe or a device named on the command line is not waited on.
        try { bytes = SongFileReader.Read(path, SmfReader.MAX_FILE_BYTES, out _); }
        catch (SongImportException e)
        {
            error = $"cannot read {path}: {e.Message}";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"cannot read {path}: {e.Message}";
            return null;
        }
        string stem = Path.GetFileNameWithoutExtension(path);
        var song = new SongDataModel
        {
            name = SongNaming.FromFileName(path),
            storeID = "file_" + SafeKey(stem),
            // From the file's content, so an edited file gets fresh tiles.
            version = OwnSongs.Fingerprint(bytes),
            speedModifier = 1f,
        };
        return FromMidi(bytes, song, out error);
    }

    /// <summary>
    /// Whether a file is already a song in the game's layout: two tracks, every note of the second (the
    /// tiles) starting with a note of the first (every note of the piece). A piano file of two hands
    /// is not: its left hand plays where the right hand is silent.
    /// </summary>
    public static bool IsGameSong(byte[] bytes)
    {
        if (!MidiParser.TryParse(bytes, out var midi, out _) || midi.notesData.Count != 2) return false;
        if (!midi.notesData.TryGetValue(0, out var all) || !midi.notesData.TryGetValue(1, out var tiles) || tiles.Count == 0 || all.Count == 0) return false;
        var onsets = new HashSet<int>(all.Select(n => n.tickAppear));
        return tiles.All(n => onsets.Contains(n.tickAppear));
    }

    /// <summary>The songs of the built-in store catalogue.</summary>
    public static List<SongDataModel> BundledSongs()
    {
        var csv = Resources.LoadText("store");
        var songs = csv == null ? null : StoreCsv.ParseSongs(csv, out var problem);
        return songs ?? new List<SongDataModel>();
    }

    /// <summary>A bundled song by its store id: its catalogue entry, its built-in song file and built-in tiles.</summary>
    public static LevelDataModel FromBundle(string storeID, out SongTileData builtInTiles, out string error)
    {
        builtInTiles = null;
        var song = BundledSongs().FirstOrDefault(s => s.storeID == storeID);
        if (song == null)
        {
            error = $"no bundled song '{storeID}' (the store lists: {string.Join(", ", BundledSongs().Select(s => s.storeID))})";
            return null;
        }
        var path = AssetDownloader.BuiltinPath(song.songURL);
        if (path == null)
        {
            error = $"'{storeID}' has no built-in song file ({song.songURL})";
            return null;
        }
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"cannot read {path}: {e.Message}";
            return null;
        }
        builtInTiles = SaveBinarySongDataSystem.LoadTileDataFromResource(storeID);
        return FromMidi(bytes, song, out error);
    }

    /// <summary>
    /// Parses a song file in the game's two-track layout: track 1 places the tiles, track 0 sounds. A plain
    /// piano file whose first track holds no notes (a tempo track) sounds all its other tracks instead.
    /// </summary>
    public static LevelDataModel FromMidi(byte[] bytes, SongDataModel song, out string error)
    {
        if (!MidiParser.TryParse(bytes, out var midi, out error)) return null;
        if (!midi.notesData.TryGetValue(1, out var melody) || melody.Count == 0)
        {
            error = "the song has no melody track (track 1)";
            return null;
        }
        midi.notesData.TryGetValue(0, out var playback);
        playback ??= new List<NoteData>();
        if (playback.Count == 0 && midi.notesData.Count > 2)
        {
            HLog.W(TAG, $"'{song.name}': track 0 has no notes; the other tracks sound instead");
            foreach (var kv in midi.notesData) if (kv.Key > 0) playback.AddRange(kv.Value);
        }
        var level = new LevelDataModel
        {
            songData = song,
            BPM = midi.beatsPerMinute,
            tickPerQuarterNote = (int)midi.deltaTickPerQuarterNote,
            denominator = midi.denominator,
            noteData = melody.OrderBy(n => n.timeAppear).ToList(),
            playbackData = playback.OrderBy(n => n.timeAppear).ToList(),
        };
        if (song.tickPerTile <= 0) song.tickPerTile = Math.Max(1, level.tickPerQuarterNote / 2);
        if (song.maxBPM <= 0) song.maxBPM = level.BPM;
        if (song.speedModifier <= 0) song.speedModifier = 1f;
        return level;
    }

    static string SafeKey(string s)
    {
        var b = new StringBuilder();
        foreach (char c in s)
        {
            if (b.Length >= 40) break;
            b.Append(char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_' ? char.ToLowerInvariant(c) : '_');
        }
        return b.Length > 0 ? b.ToString() : "song";
    }
}
