/*
 * Holds the figures of one song import and prints them as a single line, with a decimal point
 * whatever the system's language.
 */
using System.Globalization;

namespace Varnel.Tonrow.Songs;

public sealed class ImportStats
{
    public int PieceNotes, Tiles, LongTiles, DualRows, RestTiles, TickPerTile, Division;
    /// <summary>Tiles that start on a note of the melody line.</summary>
    public int MelodyTiles;
    public float SpeedModifier, TilesPerSecond, TapsPerSecond, Seconds, Bpm;

    /// <summary>
    /// Arguments match the placeholders by position, so a new figure in the middle shifts the later
    /// numbers. MelodyTiles is not printed.
    /// </summary>
    public override string ToString() => string.Format(CultureInfo.InvariantCulture,
        "{0} notes, {1} tiles ({2} long, {3} two-tile rows, {4} before a rest), tile {5} ticks of {6}/quarter, " +
        "{7:0.##} tiles/s scroll, {8:0.##} taps/s, {9:0.#} s, BPM {10}, speed modifier {11}",
        PieceNotes, Tiles, LongTiles, DualRows, RestTiles, TickPerTile, Division, TilesPerSecond, TapsPerSecond, Seconds, Bpm, SpeedModifier);
}
