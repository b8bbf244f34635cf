using System.Numerics;
using Varnel.Platform;
using Varnel.Tonrow.Utils;

namespace Varnel.Tonrow.Core;

// Placing the song's tiles on the board, one record at a time; a practice's stretch, slower and looped.
public partial class TonrowGamePlay
{
    /// <summary>The board's speed of a practice (1 in a normal run).</summary>
    public float practiceSpeed = 1f;
    int _practiceFirst, _practiceEnd;
    bool _practiceLoops, _practiceWrapped;

    /// <summary>The practice of this run, or null.</summary>
    public PracticeRun Practice { get; private set; }
    /// <summary>Tiles in the practice's stretch (the song's tiles from its first in a normal run).</summary>
    public int PracticeLength => _practiceEnd - _practiceFirst;

    /// <summary>Sets the run's speed and its first tiles from <paramref name="practice"/> (null: the whole song at its speed).</summary>
    void ApplyPractice(PracticeRun practice)
    {
        Practice = practice;
        practiceSpeed = 1f;
        _practiceFirst = 0;
        _practiceEnd = GetTotalTitles();
        _practiceLoops = _practiceWrapped = false;
        if (practice == null) return;
        var level = currentLevelData;
        var bars = PracticeRun.BarOfTiles(listTilesData, PracticeRun.TicksPerBar(level?.tickPerQuarterNote ?? 0, denominator));
        var (first, end) = practice.TileRange(bars);
        if (end <= first)
        {
            HLog.W(TAG, $"practice from bar {practice.fromBar + 1} lies past the song's {bars.LastOrDefault() + 1} bars; practising from the start");
            (first, end) = (0, GetTotalTitles());
        }
        practiceSpeed = Array.IndexOf(PracticeRun.Speeds, practice.speed) >= 0 ? practice.speed : 1f;
        _practiceFirst = first;
        _practiceEnd = end;
        _practiceLoops = practice.Loops;
        numTileGenerated = first;
        HLog.D(TAG, $"practice: {practiceSpeed:P0}, tiles {first}..{end - 1}{(_practiceLoops ? ", looped" : "")}");
    }

    public void GenerateNextTile()
    {
        var list = listTilesData;
        if (list == null || list.Count == 0) return;
        if (numTileGenerated < 0) numTileGenerated = 0;
        if (_practiceLoops && numTileGenerated >= _practiceEnd)
        {
            // The looped stretch starts again above its own last tile.
            numTileGenerated = _practiceFirst;
            lastDualTileIndex = -1;
            _practiceWrapped = true;
        }
        if (numTileGenerated >= list.Count) return;
        var record = list[numTileGenerated];
        var board = Board;
        var spawn = new Vector3(0, -660f, 0);
        int column;

        var last = numTileGenerated == _practiceFirst && !_practiceWrapped ? null : board.GetLastNoteGenerate();
        if (last == null || last.data == null)
        {
            column = 0;
            lastGeneratedTileColumn = 0;
        }
        else
        {
            var L = last.data;
            float yL = last.PositionY;
            int H = last.height;
            if (L.subType == TileType.Dual && record.subType == TileType.Dual && numTileGenerated - lastDualTileIndex >= 2)
            {
                // The second of a pair sits beside the first, in the same row.
                lastDualTileIndex = numTileGenerated;
                column = (lastGeneratedTileColumn + 2) % TILE_COLUMN;
                spawn.Y = yL - InGameUIController.fixStartHeight;
            }
            else
            {
                if (L.subType == TileType.Dual || record.subType == TileType.Dual)
                    column = (lastGeneratedTileColumn + 1) % TILE_COLUMN;
                else
                {
                    column = GameRandom.Range(0, TILE_COLUMN);
                    if (column == lastGeneratedTileColumn) column = (column + GameRandom.Range(1, 3)) % TILE_COLUMN;
                }
                float end = L.startTime + L.duration;
                spawn.Y = yL + H - InGameUIController.fixStartHeight;
                if (record.startTime > end + MINIMUM_TIME_DIFFERENT) spawn.Y += (record.startTime - end) * baseLocalRunSpeed;
            }
            lastGeneratedTileColumn = column;
        }

        int height;
        if (record.type == TileType.LongNote)
        {
            float tiles = (float)record.durationInTicks / ticksPerTile;
            record.score = (int)MathF.Round(tiles, MidpointRounding.ToEven);
            height = (int)MathF.Round(tiles * tileRowHeight, MidpointRounding.ToEven);
        }
        else
        {
            record.score = 1;
            height = tileRowHeight;
        }

        board.CreateNewNote(record, spawn, numTileGenerated, column, height, false, 0);
        numTileGenerated++;
    }
}
