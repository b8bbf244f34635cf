using System.Collections;
using System.Numerics;
using Varnel.Platform;
using Varnel.Platform.Audio;
using Varnel.Platform.Tweening;
using Varnel.Platform.UI;
using Varnel.Tonrow.Audio;
using Varnel.Tonrow.Events;
using Varnel.Tonrow.Flow.Look;
using Varnel.Tonrow.Flow.Navigation;
using Varnel.Tonrow.Utils;

namespace Varnel.Tonrow.Flow.Run;

/// <summary>The first end-of-game menu: the run's stars, its coins flying to the counter and counted up, and next.</summary>
public class MenuPreEndGame : HomeDialog<MenuPreEndGame>
{
    public const string LABEL_COIN_TWEEN_ID = "SetLabelCoin";
    static readonly OnPopupPreEndGameShow ShowEvent = new();
    static readonly OnPopupPreEndGameHide HideEvent = new();

    public Button buttonNext;
    public Label labelCoin, labelDescription;
    public Label labelTitle, labelScore, labelBest, labelNewBest;
    /// <summary>"+1 life": a run without a point gives a life back, and the top bar's count rises.</summary>
    public SceneObject lifeNote;
    public UiStarRow starGroup;
    /// <summary>The points of the coins' flight, first to last.</summary>
    public List<RectTransform> pathTransforms = new();
    public SceneObject coinLayer;
    /// <summary>The coin of the amount line, where the flying coins land.</summary>
    public RectTransform coinIcon;
    public IconTextGroup coinRow;
    /// <summary>The run's figures: the count of each judgement (COOL, GREAT, PERFECT) and the line of accuracy and longest streak.</summary>
    public readonly Label[] labelJudgementCounts = new Label[3];
    public Label labelAccuracy;
    public SceneObject statsRow;
    /// <summary>Played as each coin reaches the counter.</summary>
    public AudioClip soundCoinFinish;
    public Action onClickNext;
    /// <summary>Coins that reached the counter in this showing.</summary>
    public int CoinsLanded { get; private set; }

    readonly List<Vector2> paths = new();
    RoutineHandle _coins;

    public static void Show(Action onClickNext)
    {
        var m = OpenWith(Build);
        m.onClickNext = onClickNext;
        m.CoinsLanded = 0;
        m.labelCoin.text = "0";
        if (m.coinRow != null) m.coinRow.sizeFor = null;
        if (m._coins != null) Routines.Stop(m._coins);
        m._coins = m.StartCoroutine(m.CoinEffect());
        EventManager.Instance.TriggerEvent(ShowEvent);
    }

    public static new void Hide()
    {
        if (!IsOpen) return;
        Close();
        EventManager.Instance.TriggerEvent(HideEvent);
    }

    public void SetLabelCoin(int total)
    {
        Tweens.Kill(LABEL_COIN_TWEEN_ID);
        // The pair is centred for the final amount, so the count-up grows in place.
        if (coinRow != null) coinRow.sizeFor = "+" + NumberText.N0(total);
        labelCoin.text = "+0";
        Tweens.Float(0, total, 1f, v => labelCoin.text = "+" + NumberText.N0((long)MathF.Round(v)))
            .SetDelay(0.5f).SetId(LABEL_COIN_TWEEN_ID).SetUpdate(true).SetEase(Ease.OutQuad);
    }

    public void SetStar(int total) => starGroup.Show(total);

    /// <summary>How a run ended, for the card's heading.</summary>
    public enum Outcome { Lost, Finished, Listened }

    /// <summary>The run's score and the song's best on the card, and a heading that fits how it ended.</summary>
    public void SetResult(Outcome outcome, int score, int stars, int best, bool newBest)
    {
        string title = outcome switch
        {
            Outcome.Finished => "result_title_finish",
            Outcome.Listened => "result_title_listen",
            _ => stars > 0 ? "result_title_loss_stars" : "result_title_loss",
        };
        labelTitle.Localize(title);
        labelScore.text = NumberText.N0(score);
        // A new best is said once, in gold; otherwise the best stands under the score.
        bool showNew = newBest && score > 0;
        labelNewBest.gameObject.SetActive(showNew);
        labelBest.gameObject.SetActive(!showNew);
        labelBest.Localize("result_best", NumberText.N0(Math.Max(best, score)));
        lifeNote.SetActive(outcome != Outcome.Listened && score == 0);
    }
    public void SetLabelDescription(string text) => labelDescription.text = text ?? "";

    /// <summary>The run's figures under its score: the judgements' counts, the accuracy and the longest streak.</summary>
    public void SetStats(int cool, int great, int perfect, int accuracy, int longestStreak)
    {
        labelJudgementCounts[0].text = NumberText.N0(cool);
        labelJudgementCounts[1].text = NumberText.N0(great);
        labelJudgementCounts[2].text = NumberText.N0(perfect);
        labelAccuracy.Localize("result_accuracy_streak", NumberText.N0(accuracy), NumberText.N0(longestStreak));
        // A run without a tile played has no figures; its line is the life it gives back.
        statsRow.SetActive(cool + great + perfect > 0);
        labelAccuracy.gameObject.SetActive(cool + great + perfect > 0);
    }

    IEnumerator CoinEffect()
    {
        yield return new WaitForSecondsRealtime(1f);
        paths.Clear();
        foreach (var p in pathTransforms) paths.Add(p.anchoredPosition);
        // The flight ends on the coin where the amount line put it.
        if (coinIcon != null && paths.Count > 0)
        {
            coinRow?.Arrange();
            var card = coinIcon.ParentRect;
            paths[^1] = coinIcon.anchoredPosition + (card != null ? card.anchoredPosition : Vector2.Zero);
        }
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

    Vector2 PointOnPath(float k)
    {
        int n = paths.Count;
        if (n == 1) return paths[0];
        float f = k * (n - 1);
        int i = Math.Min((int)f, n - 2);
        float u = f - i;
        var p0 = paths[Math.Max(i - 1, 0)];
        var p1 = paths[i];
        var p2 = paths[i + 1];
        var p3 = paths[Math.Min(i + 2, n - 1)];
        float u2 = u * u, u3 = u2 * u;
        return 0.5f * (2 * p1 + (p2 - p0) * u + (2 * p0 - 5 * p1 + 4 * p2 - p3) * u2 + (3 * p1 - p0 - 3 * p2 + p3) * u3);
    }

    void OnClickNext()
    {
        var next = onClickNext;
        onClickNext = null;
        Helpers.Callback(next);
        Hide();
    }

    protected override void OnClosing() => Tweens.Kill(LABEL_COIN_TWEEN_ID);

    /// <summary>Escape moves on, as the card's one button does.</summary>
    public override void OnBackPressed() => OnClickNext();

    /// <summary>Three cells, COOL GREAT PERFECT in the colours they flash in over the board, each with its count; the line under them.</summary>
    static void BuildStats(MenuPreEndGame m, SceneObject card, Vector2 mid)
    {
        var row = Ui.Rect(card, "Judgements");
        row.Place(mid, new Vector2(0, -190), new Vector2(800, 130));
        m.statsRow = row.gameObject;
        var keys = new[] { "board_cool", "board_great", "board_perfect" };
        for (int i = 0; i < 3; i++)
        {
            var cell = Ui.Image(row.gameObject, "Cell" + i, new Color(1f, 1f, 1f, 0.07f), 30);
            cell.outlineColor = new Color(1f, 1f, 1f, 0.14f);
            cell.outlineWidth = 2;
            cell.rectTransform.Place(mid, new Vector2((i - 1) * 270, 0), new Vector2(250, 130));
            var word = HomeUi.Text(cell.gameObject, "Word", "", 34, mid, new Vector2(0, 30), new Vector2(230, 50)).Localize(keys[i]);
            word.font = Fonts.LatinBold;
            word.color = TonrowStyle.JudgementColors[i];
            word.overflow = TextOverflow.Fit;
            var count = HomeUi.Text(cell.gameObject, "Count", "0", 52, mid, new Vector2(0, -26), new Vector2(230, 64));
            count.font = Fonts.LatinBold;
            m.labelJudgementCounts[i] = count;
        }
        m.labelAccuracy = HomeUi.Text(card, "Accuracy", "", 42, mid, new Vector2(0, -305), new Vector2(820, 64));
        m.labelAccuracy.color = UiStyle.TextDim;
        m.labelAccuracy.overflow = TextOverflow.Fit;
    }

    static MenuPreEndGame Build(SceneObject root)
    {
        var canvas = HomeUi.Canvas(root, nameof(MenuPreEndGame));
        var go = canvas.gameObject;
        var m = go.AddComponent<MenuPreEndGame>();
        HomeUi.Backdrop(go);
        var mid = new Vector2(0.5f, 0.5f);
        var card = HomeUi.Card(go, null, 900, 1220, 0).gameObject;
        m.labelTitle = HomeUi.Text(card, "Title", "", TonrowStyle.HeadingSize, mid, new Vector2(0, 545), new Vector2(800, 100)).Localize("result_title_loss");
        m.labelTitle.font = Fonts.LatinBold;
        m.labelTitle.overflow = TextOverflow.Fit;
        m.labelDescription = HomeUi.Text(card, "Song", "", 46, mid, new Vector2(0, 475), new Vector2(800, 70));
        m.labelDescription.color = UiStyle.TextDim;
        m.starGroup = UiStarRow.Build(card, "Stars", 130, 30);
        m.starGroup.GetComponent<RectTransform>().Place(mid, new Vector2(0, 355), new Vector2(450, 130));
        var star = SoundManager.GameSound(Piano_Sound_Data.sfx_star);
        m.starGroup.sounds = new List<AudioClip> { star, star, star };
        m.soundCoinFinish = SoundManager.GameSound(Piano_Sound_Data.sfx_coin);
        m.labelScore = HomeUi.Text(card, "Score", "0", 170, mid, new Vector2(0, 190), new Vector2(800, 200));
        m.labelScore.font = Fonts.LatinBold;
        m.labelBest = HomeUi.Text(card, "Best", "", 48, mid, new Vector2(0, 60), new Vector2(800, 70));
        m.labelBest.color = UiStyle.TextDim;
        m.labelNewBest = HomeUi.Text(card, "NewBest", "", 60, mid, new Vector2(0, 60), new Vector2(800, 80)).Localize("result_new_best");
        m.labelNewBest.font = Fonts.LatinBold;
        m.labelNewBest.color = UiStyle.Gold;
        m.labelNewBest.gameObject.SetActive(false);
        var coin = HomeUi.Coin(card, "Coin", 90);
        m.coinIcon = coin.rectTransform;
        m.labelCoin = HomeUi.Text(card, "Coins", "0", 90, mid, new Vector2(0, -60), new Vector2(380, 110), TextAnchor.MiddleLeft);
        m.labelCoin.font = Fonts.LatinBold;
        m.labelCoin.color = UiStyle.Gold;
        m.coinRow = IconTextGroup.Attach(coin.rectTransform, m.labelCoin, TonrowStyle.SpaceM, TonrowStyle.Margin, new Vector2(0, -60));
        BuildStats(m, card, mid);
        var life = Ui.Rect(card, "LifeNote");
        life.Place(mid, new Vector2(0, -305), new Vector2(800, 70));
        var heart = TonrowUi.Icon(life.gameObject, IconKind.Life, 56);
        heart.rectTransform.sizeDelta = new Vector2(56, 56);
        var lifeText = HomeUi.Text(life.gameObject, "Text", "", 46, mid, Vector2.Zero, new Vector2(260, 70), TextAnchor.MiddleLeft).Localize("result_life");
        lifeText.font = Fonts.LatinBold;
        lifeText.color = TonrowStyle.Heart;
        IconTextGroup.Attach(heart.rectTransform, lifeText, TonrowStyle.SpaceS, 0);
        m.lifeNote = life.gameObject;
        life.gameObject.SetActive(false);
        m.buttonNext = HomeUi.Button(card, "Next", "", mid, new Vector2(0, -450), new Vector2(520, 150), m.OnClickNext);
        m.mainButton = m.buttonNext;
        m.buttonNext.GetComponentInChildren<Label>().Localize("btn_next");
        m.coinLayer = Ui.Rect(go, "CoinLayer").gameObject;
        m.coinLayer.GetComponent<RectTransform>().Stretch();
        foreach (var p in new[] { new Vector2(0, 355), new Vector2(-300, 150), new Vector2(-130, -60) })
        {
            var pt = Ui.Rect(m.coinLayer, "PathPoint");
            pt.Place(mid, p, Vector2.Zero);
            m.pathTransforms.Add(pt);
        }
        return m;
    }
}
