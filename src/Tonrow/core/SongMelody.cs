using Varnel.Platform;
using Varnel.Tonrow.Data;
using Varnel.Tonrow.Utils;

namespace Varnel.Tonrow.Core;

/// <summary>
/// The melody notes the tiles stand for: the notes of the song's tile track at each tile's start
/// tick (a chord row stands for all its notes). Read from the level's melody when it was parsed,
/// otherwise from the song file once per song; a tile the melody does not reach stands for the
/// highest note it sounds at its start.
/// </summary>
public static class SongMelody
{
    static LevelDataModel _level;
    static Dictionary<int, int[]> _byTick;

    static SongMelody() => Engine.RegisterReset(() => { _level = null; _byTick = null; });

    /// <summary>Reads the melody of the level now (a song file is parsed once), so a key press later costs nothing.</summary>
    public static void Prepare(LevelDataModel level)
    {
        if (level == null || level == _level) return;
        _level = level;
        _byTick = null;
        var melody = level.noteData is { Count: > 0 } ? level.noteData : ReadSongMelody(level.songData);
        if (melody == null) return;
        var groups = new Dictionary<int, List<int>>();
        foreach (var n in melody)
        {
            if (n == null) continue;
            if (!groups.TryGetValue(n.tickAppear, out var list)) groups[n.tickAppear] = list = new List<int>(2);
            if (!list.Contains(n.nodeID)) list.Add(n.nodeID);
        }
        _byTick = new Dictionary<int, int[]>(groups.Count);
        foreach (var (tick, list) in groups) _byTick[tick] = list.ToArray();
    }

    /// <summary>
    /// Whether a key plays a tile: the very key, or with <paramref name="exact"/> false the same note in any
    /// octave, of the notes the tile stands for. A tile with no note to judge by takes any key rather than none.
    /// </summary>
    public static bool Matches(LevelDataModel level, TileData tile, int key, bool exact)
    {
        if (tile == null) return true;
        Prepare(level);
        if (_byTick != null && _byTick.TryGetValue((int)MathF.Round(tile.startTimeInTicks), out var notes))
        {
            foreach (int n in notes)
                if (Same(n, key, exact)) return true;
            return false;
        }
        int top = TopNoteAtStart(tile);
        return top < 0 || Same(top, key, exact);
    }

    static bool Same(int note, int key, bool exact) => exact ? note == key : ((note - key) % 12 + 12) % 12 == 0;

    /// <summary>The highest note the tile sounds at its start (else its highest note); -1 when it sounds none.</summary>
    static int TopNoteAtStart(TileData tile)
    {
        if (tile.notes == null) return -1;
        int start = (int)MathF.Round(tile.startTimeInTicks), top = -1, topAny = -1;
        foreach (var n in tile.notes)
        {
            if (n == null) continue;
            topAny = Math.Max(topAny, n.nodeID);
            if (n.tickAppear == start) top = Math.Max(top, n.nodeID);
        }
        return top >= 0 ? top : topAny;
    }

    static List<NoteData> ReadSongMelody(SongDataModel song)
    {
        string path = AssetDownloader.BuiltinPath(DataSettings.Resolve(song?.songURL));
        if (path == null) return null;
        try
        {
            if (MidiParser.TryParse(File.ReadAllBytes(path), out var midi, out var error, new[] { LevelLoader.NoteTrack })
                && midi.notesData.TryGetValue(LevelLoader.NoteTrack, out var melody))
                return melody;
            HLog.W("SongMelody", $"the melody of {song.storeID} cannot be read: {error}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            HLog.W("SongMelody", $"the melody of {song.storeID} cannot be read: {e.Message}");
        }
        return null;
    }
}
