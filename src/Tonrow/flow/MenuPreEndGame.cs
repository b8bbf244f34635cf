/*
 * Shows the end-of-run card and runs two independent effects on it: coins flying along a path, and
 * a label counting up to the total. Show opens the menu, resets its state and starts the coins;
 * the caller then supplies the stars, text and coin total through the setters, after Show because
 * it puts the label back to 0. The next button runs the caller's callback and then hides the menu.
 * Waits and flights use real time, so they go on while game time is stopped.
 */
using System.Collections;
using System.Numerics;
using Varnel.Platform;
using Varnel.Tonrow;
using Varnel.Utils;

/// <summary>The first end-of-game menu: the run's stars, its coins flying to the counter and counted up, and next.</summary>
public class MenuPreEndGame : HomeDialog<MenuPreEndGame>
{
    public const string LABEL_COIN_TWEEN_ID = "SetLabelCoin";
    static readonly OnPopupPreEndGameShow ShowEvent = new();
    static readonly OnPopupPreEndGameHide HideEvent = new();

    public Button buttonNext;
    public Label labelCoin, labelDescription;
    public UiStarRow starGroup;
    /// <summary>The points of the coins' flight, first to last.</summary>
    public List<RectTransform> pathTransforms = new();
    public SceneObject coinLayer;
    /// <summary>Played as each coin reaches the counter.</summary>
    public AudioClip soundCoinFinish;
    public Action onClickNext;
    /// <summary>Coins that reached the counter in this showing.</summary>
    public int CoinsLanded { get; private set; }

    /// <summary>
    /// Positions copied from pathTransforms when the coin effect starts; every coin in flight reads
    /// this list, which must hold at least one point.
    /// </summary>
    readonly List<Vector2> paths = new();
    /// <summary>
    /// Handle of the routine that launches the coins, null once all six are launched; each flight
    /// is a separate routine.
    /// </summary>
    RoutineHandle _coins;

    public static void Show(Action onClickNext)
    {
        var m = OpenWith(Build);
        m.onClickNext = onClickNext;
        m.CoinsLanded = 0;
        m.labelCoin.text = "0";
        // A reopening while coins are still being launched would otherwise leave two launchers
        // running.
        if (m._coins != null) Routines.Stop(m._coins);
        m._coins = m.StartCoroutine(m.CoinEffect());
        EventManager.Instance.TriggerEvent(ShowEvent);
    }

    public static new void Hide()
    {
        // Without this check the hide event would be raised even when no menu was open.
        if (!IsOpen) return;
        Close();
        EventManager.Instance.TriggerEvent(HideEvent);
    }

    public void SetLabelCoin(int total)
    {
        // Ends an earlier count-up first, since two tweens would write to the same label in turn.
        Tweens.Kill(LABEL_COIN_TWEEN_ID);
        labelCoin.text = "+0";
        Tweens.Float(0, total, 1f, v => labelCoin.text = "+" + NumberText.N0((long)MathF.Round(v)))
            .SetDelay(0.5f).SetId(LABEL_COIN_TWEEN_ID).SetUpdate(true).SetEase(Ease.OutQuad);
    }

    public void SetStar(int total) => starGroup.Show(total);
    public void SetLabelDescription(string text) => labelDescription.text = text ?? "";

    IEnumerator CoinEffect()
    {
        // The first coin leaves after 1 s and the others follow 0.1 s apart. As a flight takes 0.5
        // s, several are in the air together and the last lands about 2 s after opening.
        yield return new WaitForSecondsRealtime(1f);
        paths.Clear();
        foreach (var p in pathTransforms) paths.Add(p.anchoredPosition);
        for (int i = 0; i < 6; i++)
        {
            StartCoroutine(Fly());
            yield return new WaitForSecondsRealtime(0.1f);
        }
        _coins = null;
    }

    // One coin along the path's Catmull-Rom curve over 0.5 s of real time, then a flash at its end.
    IEnumerator Fly()
    {
        var coin = HomeUi.Coin(coinLayer, "FlyingCoin", 70);
        var rt = coin.rectTransform;
        // Anchored to the centre like the path points made in Build, so their anchored positions
        // can be used for the coin unchanged.
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        float t = 0;
        while (t < 0.5f)
        {
            rt.anchoredPosition = PointOnPath(t / 0.5f);
            yield return null;
            t += Time.unscaledDeltaTime;
        }
        rt.anchoredPosition = paths[^1];
        CoinsLanded++;
        SoundManager.PlayIfAny(soundCoinFinish);
        SceneObject.Destroy(coin.gameObject);
        var flash = Ui.Image(coinLayer, "Flash", new Color(1f, 0.9f, 0.5f, 0.8f), 60);
        flash.rectTransform.Place(new Vector2(0.5f, 0.5f), paths[^1], new Vector2(120, 120));
        flash.raycastTarget = false;
        flash.TweenAlpha(0f, 0.3f).SetUpdate(true).OnComplete(() => SceneObject.Destroy(flash.gameObject));
    }

    /// <summary>
    /// Maps k from 0 to 1 onto the whole path, giving each segment an equal share of the time. With
    /// three points, k = 0.75 gives f = 1.5, so segment 1 at u = 0.5; for the points set in Build
    /// that is about (-236, -17).
    /// </summary>
    Vector2 PointOnPath(float k)
    {
        int n = paths.Count;
        if (n == 1) return paths[0];
        float f = k * (n - 1);
        int i = Math.Min((int)f, n - 2);
        float u = f - i;
        // The end points stand in for the missing neighbours, so the curve still starts at the
        // first point and ends at the last.
        var p0 = paths[Math.Max(i - 1, 0)];
        var p1 = paths[i];
        var p2 = paths[i + 1];
        var p3 = paths[Math.Min(i + 2, n - 1)];
        float u2 = u * u, u3 = u2 * u;
        return 0.5f * (2 * p1 + (p2 - p0) * u + (2 * p0 - 5 * p1 + 4 * p2 - p3) * u2 + (3 * p1 - p0 - 3 * p2 + p3) * u3);
    }

    void OnClickNext()
    {
        // The callback is cleared before it runs, so a second click cannot run it again; the hide
        // event comes after it.
        var next = onClickNext;
        onClickNext = null;
        Helpers.Callback(next);
        Hide();
    }

    /// <summary>
    /// The count-up is a tween found by its id, so it has to be ended here or it would go on
    /// writing to the label of a closed menu.
    /// </summary>
    protected override void OnClosing() => Tweens.Kill(LABEL_COIN_TWEEN_ID);

    static MenuPreEndGame Build(SceneObject root)
    {
        var canvas = HomeUi.Canvas(root, nameof(MenuPreEndGame));
        var go = canvas.gameObject;
        var m = go.AddComponent<MenuPreEndGame>();
        HomeUi.Backdrop(go);
        var mid = new Vector2(0.5f, 0.5f);
        var card = HomeUi.Card(go, "Well played!", 900, 1100, 0).gameObject;
        m.labelDescription = HomeUi.Text(card, "Song", "", 50, mid, new Vector2(0, 330), new Vector2(800, 80));
        m.labelDescription.color = UiStyle.TextDim;
        m.starGroup = UiStarRow.Build(card, "Stars", 150, 30);
        m.starGroup.GetComponent<RectTransform>().Place(mid, new Vector2(0, 150), new Vector2(510, 150));
        var star = SoundManager.GameSound(Piano_Sound_Data.sfx_star);
        m.starGroup.sounds = new List<AudioClip> { star, star, star };
        m.soundCoinFinish = SoundManager.GameSound(Piano_Sound_Data.sfx_coin);
        var coin = HomeUi.Coin(card, "Coin", 96);
        coin.rectTransform.Place(mid, new Vector2(-150, -60), new Vector2(96, 96));
        m.labelCoin = HomeUi.Text(card, "Coins", "0", 96, mid, new Vector2(130, -60), new Vector2(400, 120), TextAnchor.MiddleLeft);
        m.labelCoin.font = Fonts.LatinBold;
        m.labelCoin.color = UiStyle.Gold;
        m.buttonNext = HomeUi.Button(card, "Next", "NEXT", mid, new Vector2(0, -360), new Vector2(520, 150), m.OnClickNext);
        m.coinLayer = Ui.Rect(go, "CoinLayer").gameObject;
        m.coinLayer.GetComponent<RectTransform>().Stretch();
        // The path starts at the offset given to the star row, bends left and ends beside the coin
        // icon. The points are empty rects that only carry positions.
        foreach (var p in new[] { new Vector2(0, 150), new Vector2(-260, 40), new Vector2(-180, -60) })
        {
            var pt = Ui.Rect(m.coinLayer, "PathPoint");
            pt.Place(mid, p, Vector2.Zero);
            m.pathTransforms.Add(pt);
        }
        return m;
    }
}
