using System.Numerics;
using Varnel.Platform;

namespace Varnel.Tonrow.Core;

// Placing the song's tiles on the board, one record at a time.
public partial class TonrowGamePlay
{
    public void GenerateNextTile()
    {
        var list = listTilesData;
        if (list == null || list.Count == 0) return;
        if (numTileGenerated < 0) numTileGenerated = 0;
        if (numTileGenerated >= list.Count) return;
        var record = list[numTileGenerated];
        var board = Board;
        var spawn = new Vector3(0, -660f, 0);
        int column;

        var last = numTileGenerated == 0 ? null : board.GetLastNoteGenerate();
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
