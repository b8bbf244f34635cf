using System.Numerics;
using Varnel.Platform;
using Varnel.Platform.UI;
using Varnel.Tonrow.Core;
using Varnel.Tonrow.Flow.Look;
using Varnel.Tonrow.Flow.Run;

namespace Varnel.Tonrow.Scenes;

/// <summary>
/// The overlay's arrangement for the window: in portrait the top of the lanes carries the song's
/// name, best, score and stars, as it always has; in landscape they move into a panel left of the
/// lanes (with the author and the song's time), and a panel right of them shows the streak, the
/// combo words' counts and the lane keys. The lanes themselves stay in the middle at full height.
/// </summary>
internal sealed class BoardSidePanels
{
    const float W = OverlayBuilder.W, H = OverlayBuilder.H;
    /// <summary>Widest a side panel grows on a very wide window.</summary>
    const float MAX_PANEL = 900f, PAD = 48f, CARD_H = H - 340;
    static readonly Color Soft = new(0.82f, 0.87f, 1f, 0.78f);
    static readonly Color PanelTop = new(0.09f, 0.12f, 0.22f, 0.92f), PanelBottom = new(0.05f, 0.07f, 0.14f, 0.94f);

    SceneObject _root, _left, _right;
    SpriteRenderer _sideL, _sideR, _cardL, _cardR;
    readonly List<(Transform t, Vector3 pos, Vector3 scale)> _portrait = new();
    /// <summary>The texts that take the card's inner width, each its share of it.</summary>
    readonly List<(TextRenderer t, float share)> _fitted = new();
    MenuGamePlay _menu;
    SceneObject _topShade, _bar, _best, _score;

    public static BoardSidePanels Build(SceneObject menuGo, MenuGamePlay menu, SceneObject topShade, SceneObject bar, SceneObject bestStars, SceneObject score)
    {
        var b = new BoardSidePanels { _menu = menu, _topShade = topShade, _bar = bar, _best = bestStars, _score = score };
        foreach (var o in new[] { bar, bestStars, score, menu.labelSongName.gameObject, menu.labelHighScore.gameObject })
            b._portrait.Add((o.Transform, o.Transform.localPosition, o.Transform.localScale));

        b._root = BoardKit.Node("SidePanels", menuGo);
        var view = b._root.AddComponent<RunSidePanels>();
        // The window's sides beside the lanes: the board's night, and a card on each.
        b._sideL = BoardKit.Rect("SideLeft", b._root, 0, 0, 10, H, UiStyle.BackgroundTop, UiStyle.BackgroundBottom, 0, -5, new Vector2(1, 0));
        b._sideR = BoardKit.Rect("SideRight", b._root, W, 0, 10, H, UiStyle.BackgroundTop, UiStyle.BackgroundBottom, 0, -5, new Vector2(0, 0));
        b._left = BoardKit.Node("Left", b._root);
        b._right = BoardKit.Node("Right", b._root);
        // The cards keep clear of the window's corner, where the pause button is.
        b._cardL = BoardKit.Rect("Card", b._left, 0, H / 2 - 20, 10, CARD_H, PanelTop, PanelBottom, 40, -4, new Vector2(0.5f, 0.5f));
        b._cardR = BoardKit.Rect("Card", b._right, 0, H / 2 - 20, 10, CARD_H, PanelTop, PanelBottom, 40, -4, new Vector2(0.5f, 0.5f));

        // Left: under the name, best and stars (moved here), the author; the score; the song's time.
        view.labelAuthor = b.Fit(BoardKit.Text("Author", b._left, 0, H - 330, "", 44, Soft, TextAlign.Left, 5, false));
        b.Fit(BoardKit.Text("ScoreCaption", b._left, 0, H - 640, "", 40, Soft, TextAlign.Left, 5, false).Localize("board_score"));
        b.Fit(BoardKit.Text("TimeCaption", b._left, 0, H - 1240, "", 40, Soft, TextAlign.Left, 5, false).Localize("board_time"));
        view.labelTime = b.Fit(BoardKit.Text("Time", b._left, 0, H - 1320, "0:00 / 0:00", 60, Color.White, TextAlign.Left, 5));
        var timeGo = BoardKit.Node("TimeBar", b._left, 0, H - 1400);
        view.timeBar = timeGo.AddComponent<HudBar>();
        view.timeBar.track = BoardKit.Rect("Track", timeGo, 0, 0, 10, 12, new Color(1, 1, 1, 0.14f), null, 6, 1, new Vector2(0, 0.5f));
        view.timeBar.fill = BoardKit.Rect("Fill", timeGo, 0, 0, 0, 12, Color.FromRgb(0x9FB4FF), Color.FromRgb(0x6C8CFF), 6, 2, new Vector2(0, 0.5f));

        // Right: the streak, the three words' counts, the keys.
        b.Fit(BoardKit.Text("StreakCaption", b._right, 0, H - 260, "", 40, Soft, TextAlign.Left, 5, false).Localize("board_streak"));
        view.labelStreak = b.Fit(BoardKit.Text("Streak", b._right, 0, H - 380, "0", 120, Color.White, TextAlign.Left, 6));
        var words = new[] { ("board_perfect", Judgement.Perfect), ("board_great", Judgement.Great), ("board_cool", Judgement.Cool) };
        var counts = new TextRenderer[3];
        for (int i = 0; i < 3; i++)
        {
            float y = H - 560 - 110 * i;
            b.Fit(BoardKit.Text("Word" + i, b._right, 0, y, "", 56, TonrowStyle.JudgementColors[(int)words[i].Item2], TextAlign.Left, 5).Localize(words[i].Item1), 0.62f);
            counts[i] = BoardKit.Text("Count" + i, b._right, 0, y, "0", 56, Color.White, TextAlign.Right, 5);
        }
        (view.labelPerfect, view.labelGreat, view.labelCool) = (counts[0], counts[1], counts[2]);
        b._counts = counts;
        b.Fit(BoardKit.Text("KeysCaption", b._right, 0, H - 1000, "", 40, Soft, TextAlign.Left, 5, false).Localize("board_keys"));
        for (int i = 0; i < 4; i++)
        {
            var face = BoardKit.Rect("Key" + i, b._right, 0, H - 1130, 120, 120, TonrowStyle.KeyCap, null, 24, 5, new Vector2(0.5f, 0.5f));
            BoardKit.Text("Letter", face.gameObject, 0, 2, KeyNames.Of(BoardKeys.Lanes[i]), 66, Color.White, TextAlign.Center, 6);
            view.keyFaces.Add(face);
        }
        b.Fit(BoardKit.Text("PauseHint", b._right, 0, H - 1270, "", 40, Soft, TextAlign.Left, 5, false).Localize("board_pause_key", KeyNames.Of(BoardKeys.Pause)));
        b._root.SetActive(false);
        return b;
    }

    TextRenderer[] _counts;

    TextRenderer Fit(TextRenderer t, float share = 1f)
    {
        _fitted.Add((t, share));
        return t;
    }

    public void Arrange(bool landscape)
    {
        _root.SetActive(landscape);
        _topShade.SetActive(!landscape);
        if (!landscape)
        {
            foreach (var (t, pos, scale) in _portrait) { t.localPosition = pos; t.localScale = scale; }
            _menu.labelSongName.maxWidth = 0;
            _menu.labelSongName.fontSize = 46;
            _menu.labelHighScore.maxWidth = 0;
            return;
        }
        float side = WideLayout.BoardSide, w = MathF.Min(side - 2 * WideLayout.Margin, MAX_PANEL), inner = w - 2 * PAD;
        _sideL.size = _sideR.size = new Vector2(side, H);
        _cardL.size = _cardR.size = new Vector2(w, CARD_H);
        _left.Transform.localPosition = new Vector3(-side / 2, 0, 0);
        _right.Transform.localPosition = new Vector3(W + side / 2, 0, 0);
        float x0 = -w / 2 + PAD;
        foreach (var (t, share) in _fitted)
        {
            t.maxWidth = inner * share;
            var p = t.transform.localPosition;
            t.transform.localPosition = new Vector3(x0, p.Y, p.Z);
        }
        foreach (var c in _counts) c.transform.localPosition = new Vector3(w / 2 - PAD, c.transform.localPosition.Y, 0);
        var view = _root.GetComponent<RunSidePanels>();
        view.timeBar.transform.localPosition = new Vector3(x0, H - 1400, 0);
        view.timeBar.width = inner;
        view.timeBar.track.size = new Vector2(inner, 12);
        // Four caps in a row, with room between them however narrow the card.
        float gap = MathF.Min(150, inner / 4), cap = MathF.Min(120, gap - 16);
        for (int i = 0; i < view.keyFaces.Count; i++)
        {
            view.keyFaces[i].transform.localPosition = new Vector3(x0 + gap * (i + 0.5f), H - 1130, 0);
            view.keyFaces[i].size = new Vector2(cap, cap);
        }

        // The name, best, stars and score move from the top of the lanes into the left card.
        float lx = -side / 2 + x0;
        _menu.labelSongName.maxWidth = _menu.labelHighScore.maxWidth = inner;
        _menu.labelSongName.fontSize = 64;
        _menu.labelSongName.transform.localPosition = new Vector3(lx, H - 250, 0);
        _menu.labelHighScore.transform.localPosition = new Vector3(lx, H - 400, 0);
        _best.Transform.localPosition = new Vector3(lx - 924 + 21, H - 480, 0);
        _score.Transform.localPosition = new Vector3(lx + inner / 2, H - 790, 0);
        float barScale = MathF.Min(1f, inner / 960f);
        _bar.Transform.localPosition = new Vector3(lx + (inner - 960 * barScale) / 2, H - 1000, 0);
        _bar.Transform.localScale = new Vector3(barScale, barScale, 1);
    }
}
