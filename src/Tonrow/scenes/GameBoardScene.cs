using System.Numerics;
using Varnel.Platform;
using Varnel.Platform.UI;
using Varnel.Tonrow.Core;
using Varnel.Tonrow.Flow.Look;
using Varnel.Tonrow.Flow.Navigation;
using Varnel.Tonrow.Flow.Run;
using Varnel.Tonrow.Flow.Settings;
using Varnel.Tonrow.Rewards.Shop;

namespace Varnel.Tonrow.Scenes;

/// <summary>What the board scene is opened with: the level, its ready tiles if any, and how it is played.</summary>
public sealed class GameBoardRequest
{
    public enum PlayMode { Play, Listen, Autoplay }

    /// <summary>
    /// Required by the runner, which shows a message instead of starting when it is null.
    /// </summary>
    public LevelDataModel level;
    /// <summary>A ready tile list; without one the tiles are taken from the cache or generated.</summary>
    public SongTileData tiles;
    public PlayMode mode;
}

/// <summary>The parts of a built board, for the scene's controller and for tests.</summary>
public sealed class GameBoardParts
{
    public TonrowGamePlay gameplay;
    public InGameUIController board;
    public MenuGamePlay menu;
    public Camera boardCamera, hudCamera;
    public SceneObject hudRoot;
    public HudButton listenButton, stopListenButton, practiceButton;
    public ResultView result;
    public PauseCard pause;
    public LaneKeyHints keyHints;

    /// <summary>The card shown when a run stops: title, score, stars and two buttons.</summary>
    public sealed class ResultView
    {
        public SceneObject root;
        public Transform card;
        public Label title, score;
        public UiStarRow stars;
        public Button primary, secondary;

        /// <summary>
        /// Looks through inactive children too, so the caption can be read while the card is
        /// hidden.
        /// </summary>
        public static string TextOf(Button b) => b.GetComponentInChildren<Label>(true).text;
    }
}

/// <summary>
/// The game scene's board as scene data: the board camera and line root (board units, scaled so one
/// plain tile is one world unit), the two tile markers, the background that catches taps on empty
/// lanes, the tile templates, and the overlay on its own camera.
/// </summary>
public static class GameBoardScene
{
    public const string Name = ProjectConstants.GAME_BOARD_SCENE;
    /// <summary>
    /// The board camera leaves this layer out of its mask, so objects on it need another camera to
    /// be seen.
    /// </summary>
    public const int HUD_LAYER = 5;

    /// <summary>Board units: the four columns fill the view's width exactly.</summary>
    public const float ViewWidth = 1088f;
    /// <summary>
    /// Worked out once from the view's aspect when the class is first used; a later change of
    /// aspect does not alter it. An aspect of 0.5 would give 1088 / 0.5 = 2176.
    /// </summary>
    public static readonly float ViewHeight = ViewWidth / Screen.ViewAspect;
    /// <summary>The screen bottom starts half a tile under the start row.</summary>
    public const float BottomAtStart = -240f;
    public const float WorldPerBoard = 1f / 480f;

    /// <summary>
    /// Kept after the scene is built, so that a reload for a replay finds the same song. An engine
    /// reset clears it.
    /// </summary>
    public static GameBoardRequest Request;

    static GameBoardScene() => Engine.RegisterReset(() => Request = null);

    public static void Register() => SceneSystem.Register(Name, BuildScene);

    /// <summary>Opens the board scene with a song.</summary>
    public static void Open(GameBoardRequest request)
    {
        // Must be set before the load, since BuildScene takes the request from this field.
        Request = request;
        if (!SceneSystem.IsRegistered(Name)) Register();
        SceneSystem.Load(Name);
    }

    static void BuildScene(Scene scene)
    {
        var parts = Build();
        var runner = new SceneObject("GameBoardRunner").AddComponent<GameBoardRunner>();
        runner.Bind(parts, Request);
    }

    // Colours of the night look.
    static readonly Color TileTop = Color.FromRgb(0x2C3346), TileBottom = Color.FromRgb(0x06070C);
    static readonly Color Sheen = new(1f, 1f, 1f, 0.17f);

    public static GameBoardParts Build()
    {
        var parts = new GameBoardParts();

        var boardRoot = new SceneObject("BoardRoot");
        boardRoot.Transform.localScale = new Vector3(WorldPerBoard, WorldPerBoard, 1);
        var lineRoot = BoardKit.Node("LineRoot", boardRoot);
        var poolRoot = BoardKit.Node("PoolRoot", lineRoot, -50000, -50000);
        var touchPos = BoardKit.Node("ScreenTouchPos", lineRoot);
        var mark0 = BoardKit.Node("TileMark0", boardRoot, 0, 480);
        var mark1 = BoardKit.Node("TileMark1", boardRoot, 0, 0);

        // The camera rig puts the view's centre over the board; the camera itself starts at local zero.
        var rig = BoardKit.Node("CameraRig", boardRoot, ViewWidth / 2, BottomAtStart + ViewHeight / 2, -10);
        var camGo = BoardKit.Node("NoteCamera", rig);
        var cam = camGo.AddComponent<Camera>();
        cam.orthographicSize = ViewHeight / 2 * WorldPerBoard;
        cam.depth = 0;
        cam.cullingMask = ~(1 << HUD_LAYER);
        var bottomRight = BoardKit.Node("BottomRight", camGo, ViewWidth / 2, -ViewHeight / 2);

        // Background and lanes ride with the camera; the background also catches taps on empty lanes.
        var bgGo = BoardKit.Node("Background", camGo, 0, 0, 5);
        var bg = bgGo.AddComponent<SpriteRenderer>();
        bg.size = new Vector2(ViewWidth, ViewHeight);
        bg.color = BoardBackground.NightTop;
        bg.gradientBottom = BoardBackground.NightBottom;
        bg.sortingOrder = -100;
        var bgMood = bgGo.AddComponent<BoardBackground>();
        bgMood.gradient = bg;
        ThemeBackdrop.AttachToBoard(camGo, new Vector2(ViewWidth, ViewHeight));
        var bgBox = bgGo.AddComponent<BoxCollider2D>();
        bgBox.size = new Vector2(ViewWidth, ViewHeight);
        bgGo.layer = InGameUIController.BACKGROUND_LAYER;
        // A soft glow low on the board, where the tiles are played.
        BoardKit.Rect("Glow", camGo, 0, -ViewHeight / 2, ViewWidth, ViewHeight * 0.42f, new Color(0.35f, 0.45f, 1f, 0f), new Color(0.35f, 0.45f, 1f, 0.10f), 0, -95, new Vector2(0.5f, 0));
        for (int i = 1; i < 4; i++)
            BoardKit.Rect("Lane" + i, camGo, -ViewWidth / 2 + 272 * i, 0, Accessibility.HighContrast ? 5f : 2.5f, ViewHeight,
                Accessibility.HighContrast ? new Color(1f, 1f, 1f, 0.65f) : new Color(0.75f, 0.82f, 1f, 0.10f), null, 0, -90, new Vector2(0.5f, 0.5f));

        // The hold glow template lives under the camera, so a glow stays under its finger.
        var effectTemplate = new Prefab("TouchEffect", p => BuildTouchEffect(p));
        var effectInstance = effectTemplate.Instantiate(camGo).GetComponent<NoteTouchEffect>();

        // The start tile.
        var startGo = BuildStartTile(lineRoot);

        var gpGo = new SceneObject("Gameplay");
        var gp = gpGo.AddComponent<TonrowGamePlay>();
        gp.tileMarkArray.Add(mark0.Transform);
        gp.tileMarkArray.Add(mark1.Transform);
        gp.noteStart = startGo.GetComponent<NoteStart>();
        gp.bgAnimator = bgMood;

        var boardGo = new SceneObject("Board");
        var board = boardGo.AddComponent<InGameUIController>();
        board.noteCamera = cam;
        board.touchEffect = effectTemplate;
        board.touchEffectInstance = effectInstance;
        board.noteSimpleTemplate = new Prefab("NoteSimple", BuildSimple);
        board.noteMultiTemplate = new Prefab("NoteMulti", BuildMulti);
        board.noteBonusTemplate = new Prefab("NoteBonus", BuildBonus);
        board.noteDieTemplate = new Prefab("NoteDie", BuildDie);
        board.poolRoot = poolRoot.Transform;
        board.lineRoot = lineRoot.Transform;
        board.screenTouchPos = touchPos.Transform;
        board.bottomRightLocation = bottomRight.Transform;
        board.startObj = startGo;
        gp.board = board;

        var hud = OverlayBuilder.Build(parts, cam);
        gp.btnStopAutoPlay = parts.menu.panelStopListenSong;

        new SceneObject("Letterbox").AddComponent<LetterboxMask>().sortingOrder = 10_000;

        parts.pause = PauseCard.Build(gp, board);
        parts.keyHints.gameplay = gp;

        parts.gameplay = gp;
        parts.board = board;
        parts.boardCamera = cam;
        parts.hudRoot = hud;
        return parts;
    }

    static SceneObject TileBody(SceneObject root, NoteSimple tile, float height)
    {
        tile.sprite = BoardKit.Rect("Body", root, 3, 3, 266, height - 6, TileTop, TileBottom, 12, 0);
        if (Accessibility.HighContrast)
        {
            // High contrast: a black tile with a white rim reads on any background.
            tile.sprite.color = Color.Black;
            tile.sprite.gradientBottom = Color.Black;
            tile.sprite.outlineColor = Color.White;
            tile.sprite.outlineWidth = 5;
        }
        tile.highlight = BoardKit.Rect("Sheen", root, 12, height - 16, 248, 7, Sheen, new Color(1, 1, 1, 0.04f), 3.5f, 1);
        return root;
    }

    /// <summary>
    /// Makes a plain tile, one cell high. The collider is added without a size here. The layer and
    /// RefreshParts come after the body, since both work on parts that must already exist.
    /// </summary>
    static SceneObject BuildSimple(SceneObject parent)
    {
        var go = new SceneObject("simple", parent);
        go.AddComponent<BoxCollider2D>();
        var tile = go.AddComponent<NoteSimple>();
        TileBody(go, tile, 480);
        BoardKit.SetLayer(go, InGameUIController.TILE_LAYER);
        tile.RefreshParts();
        return go;
    }

    static SceneObject BuildBonus(SceneObject parent)
    {
        var go = new SceneObject("bonus", parent);
        go.AddComponent<BoxCollider2D>();
        var tile = go.AddComponent<NoteBonus>();
        tile.isBonus = true;
        tile.sprite = BoardKit.Circle("Gem", go, 136, 240, 150, Color.FromRgb(0x7CF2FF), 2, Color.FromRgb(0x2B7BFF));
        // Points at the gem and not at the tile's root, so moving it leaves the root and its
        // collider where they are.
        tile.objMove = tile.sprite.transform;
        BoardKit.SetLayer(go, InGameUIController.TILE_LAYER);
        tile.RefreshParts();
        return go;
    }

    /// <summary>
    /// Makes a long tile from the plain look at double height, 960, with a track, a fill, a head, a
    /// blinking glow and a score text on top. The sorting orders run from body 0 to score 6, so a
    /// new part needs an order that fits between them.
    /// </summary>
    static SceneObject BuildMulti(SceneObject parent)
    {
        var go = new SceneObject("multi", parent);
        go.AddComponent<BoxCollider2D>();
        var tile = go.AddComponent<NoteMulti>();
        tile.colliderOffset = new Vector2(136f, 350f);
        TileBody(go, tile, 960);
        // Centred across the column and fixed at its lower end: it runs from 20 to 940 of the 960.
        tile.bgSprite = BoardKit.Rect("Track", go, 136, 20, 8, 920, new Color(0.7f, 0.85f, 1f, 0.16f), new Color(0.7f, 0.85f, 1f, 0.05f), 4, 1, new Vector2(0.5f, 0));

        // Groups the fill and the head, so that one object switches both on or off.
        var active = BoardKit.Node("Active", go);
        tile.objActive = active;
        // Starts with no height. With the pivot at its lower edge, a growing height extends it
        // upwards from 3 and leaves the foot in place.
        tile.tailSprite = BoardKit.Rect("Fill", active, 136, 3, 232, 0, Color.FromRgb(0xA8F6FF), Color.FromRgb(0x2E7BFF).WithAlpha(0.9f), 16, 2, new Vector2(0.5f, 0));
        // The head colour is read from the new component, so its spriteHead list must have an
        // entry as soon as the component is added.
        var head = BoardKit.Circle("Head", active, 136, 0, 74, tile.spriteHead[0], 4);
        tile.headSprite = head;
        // A child of the head, so it follows the head along the tile. Its order 3 puts it above
        // the fill and below the head.
        var halo = BoardKit.Circle("Halo", head.gameObject, 0, 0, 150, new Color(0.6f, 0.95f, 1f, 0.28f), 3);
        halo.gradientBottom = new Color(0.3f, 0.6f, 1f, 0.05f);

        var blinkGo = BoardKit.Node("Blink", go);
        var blink = blinkGo.AddComponent<BlinkEffect>();
        blink.glow = BoardKit.Rect("Glow", blinkGo, 3, 3, 266, 954, new Color(0.45f, 0.8f, 1f, 1f), new Color(0.45f, 0.8f, 1f, 0.2f), 12, 1);
        blink.minAlpha = 0.08f;
        blink.maxAlpha = 0.3f;
        tile.blinkEffect = blink;

        // Placed at y 960, the upper edge of the tile, and above its other parts.
        tile.lbScoreLabel = BoardKit.Text("Score", go, 40, 960, "+1", 64, Color.White, TextAlign.Left, 6, true, -0.15f);
        BoardKit.SetLayer(go, InGameUIController.TILE_LAYER);
        tile.RefreshParts();
        return go;
    }

    static SceneObject BuildStartTile(SceneObject lineRoot)
    {
        var go = new SceneObject("start_tile", lineRoot);
        var box = go.AddComponent<BoxCollider2D>();
        box.size = new Vector2(272, 480);
        box.offset = new Vector2(136, 240);
        var tile = go.AddComponent<NoteStart>();
        tile.height = 480;
        tile.sprite = BoardKit.Rect("Body", go, 3, 3, 266, 474, Color.FromRgb(0x4FB6FF), Color.FromRgb(0x2446D8), 12, 0);
        tile.highlight = BoardKit.Rect("Sheen", go, 12, 464, 248, 7, new Color(1, 1, 1, 0.35f), new Color(1, 1, 1, 0.1f), 3.5f, 1);
        var text = BoardKit.Node("Text", go);
        BoardKit.Text("Label", text, 136, 268, "", 66, Color.White, TextAlign.Center, 5).Localize("board_start");
        // The key that taps this tile, as a cap under the word.
        BoardKit.Rect("SpaceKey", text, 136, 150, 196, 70, new Color(1, 1, 1, 0.20f), new Color(1, 1, 1, 0.10f), 16, 4, new Vector2(0.5f, 0.5f));
        // The player's start key; Space in the player's words.
        var startKey = BoardKit.Text("SpaceLabel", text, 136, 152, "", 38, Color.White, TextAlign.Center, 5);
        if (BoardKeys.Start == Key.Space) startKey.Localize("key_space");
        else startKey.text = KeyNames.Of(BoardKeys.Start);
        tile.textStart = text;
        var loading = BoardKit.Node("Loading", go, 136, 240);
        loading.AddComponent<LoadingSpinner>().Build(54, 20, Color.White, 5);
        tile.loadingAnimation = loading;
        BoardKit.SetLayer(go, InGameUIController.TILE_LAYER);
        tile.RefreshParts();
        return go;
    }

    /// <summary>
    /// Makes the red tile of the same size as a plain body. Order 8 draws it over the tile parts,
    /// which reach 6 at most, and it gets no collider here.
    /// </summary>
    static SceneObject BuildDie(SceneObject parent)
    {
        var go = new SceneObject("note_die", parent);
        var die = go.AddComponent<NoteDie>();
        die.sprite = BoardKit.Rect("Body", go, 3, 3, 266, 474, Color.FromRgb(0xFF5D6E).WithAlpha(0.95f), Color.FromRgb(0xB3122E).WithAlpha(0.95f), 12, 8);
        return go;
    }

    static SceneObject BuildTouchEffect(SceneObject parent)
    {
        var go = new SceneObject("TouchEffect", parent);
        var fx = go.AddComponent<NoteTouchEffect>();
        // Both circles are centred on the root, so placing the root places the glow. The halo's
        // edge colour has no opacity, which lets it fade out, and the core lies above it.
        fx.halo = BoardKit.Circle("Halo", go, 0, 0, 250, new Color(0.55f, 0.9f, 1f, 1f), 7, new Color(0.3f, 0.5f, 1f, 0f));
        fx.spriteRenderer = BoardKit.Circle("Core", go, 0, 0, 120, new Color(0.9f, 0.98f, 1f, 0.9f), 8, new Color(0.5f, 0.85f, 1f, 0.3f));
        return go;
    }
}
