using System.Collections;
using Varnel.Platform;
using Varnel.Utils;

namespace Varnel.Tonrow;

// The tile list of a level: taking a level, using a ready list, generating one from the notes, and the
// per-song cache. The run itself (states, speed, placing tiles on the board) is in TonrowGamePlay.cs.
public partial class TonrowGamePlay : SingletonMono<TonrowGamePlay>
{
    // Level and tile-list state. The run counters among them are reset before each run.
    public LevelDataModel currentLevelData;
    public List<TileData> listTilesData;
    public float speedModifier = 1.0f;
    public int ticksPerTile = 96;
    public int denominator = 2;
    public float tickTolerance = 0.125f;
    public int minTickPerTile;
    public int maxTickPerTile;
    public int numTileGenerated;
    public int lastGeneratedTileColumn;
    public int lastDualTileIndex = -1;
    public static int TILE_COLUMN = 4;
    public int tileRowHeight = 480;
    public const float MINIMUM_TIME_DIFFERENT = 0.05f;
    public float baseLocalRunSpeed;
}
