using Varnel.Tonrow.Core;
using Varnel.Tonrow.Data;

namespace Varnel.Tonrow.Songs;

/// <summary>
/// The built-in tile list of a song: the song file read and sorted as the game scene does, tiles made by
/// the game's generator with the song's tile window, and the tempo kept in the list so that a run started
/// from it (without the song file) scrolls at the song's speed.
/// </summary>
public static class BuiltInTiles
{
    /// <summary>The tile window of lists made ahead of a run, the board's own: tiles of 87.5 % to 112.5 % of a tile length are plain.</summary>
    public const float TICK_TOLERANCE = 0.125f;

    public static SongTileData Build(byte[] songFile, SongDataModel song)
    {
        ArgumentNullException.ThrowIfNull(song);
        if (string.IsNullOrEmpty(song.storeID) || !Varnel.Platform.SafeFileName.IsSafe(song.storeID))
            throw new ArgumentException($"storeID '{song.storeID}' cannot name a built-in tile list");
        if (song.tickPerTile <= 0) throw new ArgumentException("the store row needs a positive tickPerTile");
        var midi = new MidiData();
        MidiParser.ParseNotesData(songFile, midi);
        if (!midi.notesData.TryGetValue(0, out var playback) || !midi.notesData.TryGetValue(1, out var melody))
            throw new InvalidDataException("a song file needs track 0 (every note) and track 1 (the tile melody)");
        var (min, max) = TileGenerator.ToleranceWindow(song.tickPerTile, TICK_TOLERANCE);
        var tiles = TileGenerator.GenerateAll(TileGenerator.SortByTime(melody), TileGenerator.SortByTime(playback), min, max);
        return Of(song, midi, tiles);
    }

    /// <summary>A song's tile list with the tempo of its parsed song file.</summary>
    internal static SongTileData Of(SongDataModel song, MidiData midi, List<TileData> tiles) => new()
    {
        songDataModel = song,
        titledata = tiles,
        BPM = midi.beatsPerMinute,
        tickPerQuarterNote = (int)midi.deltaTickPerQuarterNote,
        denominator = midi.denominator,
    };
}
