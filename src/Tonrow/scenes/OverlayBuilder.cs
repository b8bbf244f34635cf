/*
 * Lays out what the player sees over the board during a run and hands the live pieces back through
 * GameBoardParts. Build makes a second camera that draws only the HUD layer, hangs the labels,
 * bar, stars and buttons under one menu node, and fills both the MenuGamePlay fields and the parts
 * that the scene wires later. The result card is different: it is a UI canvas of its own, outside
 * the returned root, reached through parts.result. Button handlers are left empty here, so a
 * caller has to set them before a click does anything.
 */
using System.Numerics;
using Varnel.Platform;
using Varnel.Platform.Audio;
using Varnel.Platform.UI;
using Varnel.Tonrow.Audio;
using Varnel.Tonrow.Flow.Look;
using Varnel.Tonrow.Flow.Popups;
using Varnel.Tonrow.Flow.Run;

namespace Varnel.Tonrow.Scenes;

/// <summary>
/// The in-run overlay on its own camera: a 1080 × 1920 canvas, y up from the bottom. Progress bar with
/// its three stars along the top, the song's name and best score, the score, the combo words, the start
/// information and the stop-listening button.
/// </summary>
internal static class OverlayBuilder
{
    /// <summary>
    /// Positions below are written in these units from the bottom left corner, so "H - 52" means 52
    /// units under the top edge.
    /// </summary>
    public const float W = 1080f, H = 1920f;
    /// <summary>The result card's canvas: over the board and its pause button.</summary>
    const int RESULT_ORDER = 58;
    static readonly Color Gold = Color.FromRgb(0xFFD24A), GoldDeep = Color.FromRgb(0xF29A1F);
    static readonly Color Soft = new(0.82f, 0.87f, 1f, 0.78f);

    public static SceneObject Build(GameBoardParts parts, Camera boardCamera)
    {
        var root = new SceneObject("HUD");
        // Centred on the canvas with half its height as the orthographic size, the camera shows y
        // from 0 to 1920, which makes one world unit one canvas unit.
        var camGo = BoardKit.Node("HudCamera", root, W / 2, H / 2, -10);
        var cam = camGo.AddComponent<Camera>();
        cam.orthographicSize = H / 2;
        cam.depth = 1;
        cam.cullingMask = 1 << GameBoardScene.HUD_LAYER;
        parts.hudCamera = cam;

        var menuGo = BoardKit.Node("MenuGamePlay", root);
        var menu = menuGo.AddComponent<MenuGamePlay>();
        parts.menu = menu;
        // The combo handler gets the board's camera, not the HUD camera made above.
        menuGo.AddComponent<LabelComboHandler>().ingameCamera = boardCamera;

        // A dark wash behind the top line keeps its text readable over passing tiles.
        var topShade = BoardKit.Rect("TopShade", menuGo, 0, H - 300, W, 300, new Color(0.02f, 0.03f, 0.08f, 0.82f), new Color(0.02f, 0.03f, 0.08f, 0f), 0, 0);

        // Starting at x 60 and 960 wide, the bar ends at 1020 and leaves the same 60 margin on the
        // right. The 960 appears again in the track and the star positions, so these change
        // together.
        var barGo = BoardKit.Node("ProgressBar", menuGo, 60, H - 52);
        var bar = barGo.AddComponent<HudBar>();
        bar.width = 960;
        bar.track = BoardKit.Rect("Track", barGo, 0, 0, 960, 16, new Color(1, 1, 1, 0.14f), null, 8, 1, new Vector2(0, 0.5f));
        // Starts with no width; the pivot on the left edge lets the fill grow to the right.
        bar.fill = BoardKit.Rect("Fill", barGo, 0, 0, 0, 16, Color.FromRgb(0xFFE889), GoldDeep, 8, 2, new Vector2(0, 0.5f));
        menu.progressBar = bar;
        // Fractions of the bar's length: the stars stand at 316.8, 624 and 960, the last one on
        // the bar's end.
        float[] at = { 0.33f, 0.65f, 1f };
        for (int i = 0; i < 3; i++)
        {
            float x = 960 * at[i];
            // Three layers share each spot: the larger pale rim at order 2, the dark slot at 3
            // over it, and the lit star at 4, which stays hidden at first and covers both when
            // shown.
            var slot = BoardKit.Star("Slot" + i, barGo, x, 0, 30, false, 3);
            slot.emptyColor = new Color(0.08f, 0.1f, 0.2f, 0.95f);
            var rim = BoardKit.Star("SlotRim" + i, barGo, x, 0, 36, false, 2);
            rim.emptyColor = new Color(1, 1, 1, 0.35f);
            // Each star adds two entries to starSlots, slot then rim, so star i owns entries 2i
            // and 2i + 1, while progressStars has one entry per star.
            menu.starSlots.Add(slot.gameObject);
            menu.starSlots.Add(rim.gameObject);
            var star = BoardKit.Star("Star" + i, barGo, x, 0, 38, true, 4);
            star.visible = false;
            menu.progressStars.Add(star);
        }

        menu.labelSongName = BoardKit.Text("SongName", menuGo, 60, H - 128, "", 46, Color.White, TextAlign.Left, 5);
        menu.labelHighScore = BoardKit.Text("HighScore", menuGo, 60, H - 184, "HighScore: 0", 34, Soft, TextAlign.Left, 5, false);

        var groupGo = BoardKit.Node("BestStars", menuGo, 0, H - 150);
        var group = groupGo.AddComponent<StarGroup>();
        for (int i = 0; i < 3; i++)
        {
            // The stars sit at x 924, 972 and 1020, the last in line with the end of the progress
            // bar. The empty one is drawn at order 4, under its filled twin at 5.
            BoardKit.Star("Empty" + i, groupGo, 924 + 48 * i, 0, 21, false, 4).emptyColor = new Color(1, 1, 1, 0.2f);
            group.stars.Add(BoardKit.Star("Star" + i, groupGo, 924 + 48 * i, 0, 21, true, 5));
        }
        menu.starGroup = group;

        var scoreGo = BoardKit.Node("Score", menuGo, W / 2, H - 390);
        menu.labelScore = BoardKit.Text("Label", scoreGo, 0, 0, "0", 170, Color.White, TextAlign.Center, 6);
        menu.labelScore.shadow = new Color(0.9f, 0.2f, 0.35f, 0.55f);
        menu.animatorScore = scoreGo.AddComponent<ScorePulse>();

        var comboColors = TonrowStyle.JudgementColors;
        var comboWords = new[] { "COOL", "GREAT", "PERFECT" };
        // The three words share one place and start hidden. The index ties word, colour and
        // labelCombos entry together, so all three lists must keep the same order.
        for (int i = 0; i < 3; i++)
        {
            var cGo = BoardKit.Node("Combo" + i, menuGo, W / 2, H - 620);
            var label = cGo.AddComponent<ComboLabel>();
            label.label = BoardKit.Text("Label", cGo, 0, 0, comboWords[i], 92, comboColors[i], TextAlign.Center, 7);
            label.label.visible = false;
            menu.labelCombos.Add(label);
        }

        var info = BoardKit.Node("StartInfo", menuGo, W / 2, 1080);
        // A dark pill under the lines keeps the lanes' hairlines from running through their words.
        BoardKit.Rect("Backing", info, 0, 0, 980, 170, new Color(0.02f, 0.03f, 0.09f, 0.78f), null, 60, 4, new Vector2(0.5f, 0.5f));
        var tap = BoardKit.Text("Title", info, 0, 28, "", 54, Color.White, TextAlign.Center, 5).Localize("board_tap_start");
        // Keeps a long translation inside the 980 wide pill, with 30 units to spare on each side.
        tap.maxWidth = 920;
        // The keyboard's way in, and a MIDI keyboard's while one is connected.
        var keys = BoardKit.Text("Keys", info, 0, -44, "", 36, Soft, TextAlign.Center, 5, false);
        keys.maxWidth = 920;
        keys.gameObject.AddComponent<StartKeysHint>().line = keys;
        // Positions are relative to the StartInfo node: at 320 wide and 180 either side of the
        // centre, the two buttons leave a gap of 40 between them.
        parts.listenButton = Button("Listen", info, -180, -230, 320, 96, "LISTEN", cam);
        // Practice: slower, from a chosen bar, looped; the game scene wires it, the bare board has none.
        parts.practiceButton = Button("Practice", info, 180, -230, 320, 96, "", cam, primary: false);
        parts.practiceButton.label.Localize("board_practice");
        menu.panelStartInfor = info;

        var stop = BoardKit.Node("StopListening", menuGo, W / 2, 150);
        parts.stopListenButton = Button("Stop", stop, 0, 0, 460, 104, "STOP LISTENING", cam);
        menu.panelStopListenSong = stop;

        parts.keyHints = LaneKeyHints.Build(menuGo, W, 150);

        // Comes after the shade, bar, stars and score are built, because the side panels take
        // those nodes to arrange them.
        var sides = BoardSidePanels.Build(menuGo, menu, topShade.gameObject, barGo, groupGo, scoreGo);
        ScreenLayout.On(menuGo, sides.Arrange);

        BuildResult(parts);
        // Done last so that the nodes added above are on the one layer the HUD camera draws.
        BoardKit.SetLayer(root, GameBoardScene.HUD_LAYER);
        return root;
    }

    /// <summary>
    /// Makes a pill button centred on x, y; the camera is needed because HudButton uses it to turn
    /// the face into a screen area for hit tests. The label is drawn one order above the face.
    /// </summary>
    public static HudButton Button(string name, SceneObject parent, float x, float y, float w, float h, string text, Camera cam, bool primary = true, int order = 20)
    {
        var go = BoardKit.Node(name, parent, x, y);
        var b = go.AddComponent<HudButton>();
        b.hudCamera = cam;
        // A corner radius of half the height gives fully round ends, and the centred pivot keeps
        // the face around the node when HudButton scales it on a press.
        b.face = primary
            ? BoardKit.Rect("Face", go, 0, 0, w, h, Color.FromRgb(0xFFC93D), Color.FromRgb(0xF08A24), h / 2, order, new Vector2(0.5f, 0.5f))
            : BoardKit.Rect("Face", go, 0, 0, w, h, new Color(1, 1, 1, 0.16f), new Color(1, 1, 1, 0.08f), h / 2, order, new Vector2(0.5f, 0.5f));
        b.label = BoardKit.Text("Label", go, 0, 0, text, h * 0.42f, primary ? Color.FromRgb(0x2A1400) : Color.White, TextAlign.Center, order + 1);
        b.label.shadow = primary ? new Color(1, 1, 1, 0.25f) : new Color(0, 0, 0, 0.45f);
        return b;
    }

    /// <summary>The card shown when the bare board's run stops, a popup like every other: the shared dim and panel, its own buttons.</summary>
    static void BuildResult(GameBoardParts parts)
    {
        var canvas = Ui.CreateCanvas("BoardResult", RESULT_ORDER);
        var root = canvas.gameObject;
        PopupShell.Dim(root);
        var card = PopupShell.Panel(root, "Card", null, new Vector2(840, 900), popIn: false).gameObject;
        var mid = new Vector2(0.5f, 0.5f);
        var title = HomeUi.Text(card, "Title", "", TonrowStyle.HeadingSize, mid, new Vector2(0, 330), new Vector2(720, 100));
        title.font = Fonts.LatinBold;
        var stars = UiStarRow.Build(card, "Stars", 96, 24);
        stars.GetComponent<RectTransform>().Place(mid, new Vector2(0, 210), new Vector2(340, 96));
        // One clip is fetched once and listed three times, one entry for each star.
        var starSound = SoundManager.GameSound(Piano_Sound_Data.sfx_star);
        stars.sounds = new List<AudioClip> { starSound, starSound, starSound };
        var score = HomeUi.Text(card, "Score", "", 130, mid, new Vector2(0, 60), new Vector2(720, 160));
        score.font = Fonts.LatinBold;
        // Both buttons get no handler here; they are handed out in parts.result for the run's
        // owner to set.
        var primary = HomeUi.Button(card, "Primary", "PLAY AGAIN", mid, new Vector2(0, -130), new Vector2(560, UiStyle.ButtonHeight), null);
        var secondary = HomeUi.Button(card, "Secondary", "RETRY", mid, new Vector2(0, -310), new Vector2(560, 140), null, ButtonStyle.Secondary);
        parts.result = new GameBoardParts.ResultView { root = root, card = card.Transform, title = title, score = score, stars = stars, primary = primary, secondary = secondary };
        // The card is built ahead of time and stays hidden until its root is activated through
        // parts.result.
        root.SetActive(false);
    }
}
