using System.Collections;
using System.Numerics;
using Varnel.Platform;
using Varnel.Platform.ScenePackage;
using Varnel.Platform.Tweening;
using Varnel.Platform.UI;
using Varnel.Tonrow.Ads;
using Varnel.Tonrow.Analytics;
using Varnel.Tonrow.Core;
using Varnel.Tonrow.Data;
using Varnel.Tonrow.Events;
using Varnel.Tonrow.Flow.Home;
using Varnel.Tonrow.Flow.Look;
using Varnel.Tonrow.Flow.Navigation;
using Varnel.Tonrow.Flow.Startup;
using Varnel.Tonrow.Utils;

namespace Varnel.Tonrow.Flow.Run;

/// <summary>
/// The result screen behind the end-of-game menus: the song, the score counted up, the stars or
/// crowns, the best line or the new-best effect, and the songs the new star total unlocks.
/// </summary>
public class ResultSceneController : SSController
{
    public static readonly Message saveUserDataMessage = new(MessageBusType.UserDataChanged);
    public static readonly Message gameDataChangedMessage = new(MessageBusType.GameDataChanged);

    public Label lbScore, lbHighScore, lbSongTitle, imgNewBest;
    public UiStarRow songStars;
    public SceneObject panelHighScoreText, buttons;
    public CanvasGroup buttonsGroup;
    /// <summary>The stars, the score and the best line: hidden while the end-of-game card, which shows them, is up.</summary>
    public CanvasGroup figuresGroup;
    public int score, star, crown;
    public bool isNavigatingAway, hasNewSongsUnlocked;
    public bool IsNewBest { get; private set; }

    bool _shown;
    /// <summary>The chart the run was played at (the scene is opened with it): its records are that chart's.</summary>
    Difficulty _chart = Difficulty.Normal;

    public override void OnSet(object data) => _chart = data is Difficulty d ? d : Difficulty.Normal;

    /// <summary>The result is shown once per visit; the scene coming on top again (a popup above it closed) only says so.</summary>
    public override void OnActive()
    {
        if (_shown) return;
        _shown = true;
        isNavigatingAway = false;
        hasNewSongsUnlocked = false;
        lbScore.text = "0";
        imgNewBest.gameObject.SetActive(false);
        buttonsGroup.alpha = 0;
        buttonsGroup.interactable = false;
        GameConsts.isPlayAuto = false;
        ShowResult();
    }

    void ShowResult()
    {
        score = Counter.GetQuantity(Counter.KeyScore);
        int raw = Counter.GetQuantity(Counter.KeyStar);
        star = Math.Clamp(raw, 0, 3);
        crown = Math.Max(raw - 3, 0);
        var profile = ProfileHelper.Instance;
        if (score == 0 && profile.rawUserData != null) profile.CurrentLife += 1;
        var gm = GameManager.Instance;
        var song = gm.sessionData?.currentLevel?.songData;
        lbSongTitle.text = song?.name ?? "";
        Tweens.Float(0, score, 1f, v => lbScore.text = NumberText.N0((long)MathF.Round(v))).SetDelay(0.5f).SetUpdate(true).SetLink(gameObject);
        songStars.ShowStatic(crown > 0 ? crown : star);
        gm.StoreLastPlayLevel();
        // Each chart keeps its own best; Normal's stay under the song's own key.
        string id = Charts.Key(song?.storeID, _chart);
        var scores = HighScoreManager.Instance;
        IsNewBest = id != null && scores.UpdateHighScore(id, score, ScoreType.Score);
        if (IsNewBest)
        {
            StartCoroutine(C_Unlock(2.5f));
            // A song's first three stars (or three crowns) count once per song.
            if (crown > 0 && scores.UpdateHighScore(id, crown, ScoreType.Crown) && crown == 3) LogAchievement("song6Stars");
            if (star > 0 && scores.UpdateHighScore(id, star, ScoreType.Star) && star == 3) LogAchievement("song3Stars");
        }
        AnalyticsService.LogEvent("Level Finish", ("Song", song?.name), ("Score", score), ("Star", star), ("Crown", crown));
        MessageBus.Annouce(saveUserDataMessage);
        profile.PushUserData(false);
        if (IsNewBest)
        {
            panelHighScoreText.SetActive(false);
            if (score > 0) Routines.Delay(2.0f, ShowNewBest, this, true);
        }
        else
        {
            panelHighScoreText.SetActive(true);
            lbHighScore.text = "Best: " + NumberText.N0(scores.GetHighScore(id, ScoreType.Score));
        }
        if (crown == 3) LogAchievement("turn6Stars");
        if (star == 3) LogAchievement("turn3Stars");
        // Only a run that reached the song's end (its third star ends it) finished the song.
        if (star == 3) LogAchievement("songFinish");
        if (GameManager.HasInstance) gm.SaveAchievementValue();
        MessageBus.Annouce(gameDataChangedMessage);
        StartCoroutine(C_Buttons(IsNewBest ? 3.0f : 2.0f));
    }

    static void LogAchievement(string property) => RunHooks.LogAchievement(property, 1);

    void ShowNewBest()
    {
        imgNewBest.gameObject.SetActive(true);
        imgNewBest.transform.localScale = new Vector3(1.6f, 1.6f, 1);
        imgNewBest.alpha = 0;
        imgNewBest.transform.TweenScale(Vector3.One, 0.35f).SetEase(Ease.OutBack).SetUpdate(true);
        imgNewBest.TweenAlpha(1, 0.25f).SetUpdate(true);
    }

    IEnumerator C_Unlock(float delay)
    {
        var scores = HighScoreManager.Instance;
        int before = StaticDataController.starBeforePlay;
        yield return null;
        int now = scores.TotalStars;
        if (isNavigatingAway || now <= before) yield break;
        var bought = ProfileHelper.Instance.ListBoughtSongs;
        var fresh = new List<SongDataModel>();
        foreach (var s in GameManager.Instance.storeData?.listAllSongs ?? new List<SongDataModel>())
            if (s.starsToUnlock > before && s.starsToUnlock <= now && (bought == null || !bought.Contains(s.storeID))) fresh.Add(s);
        if (fresh.Count == 0) yield break;
        hasNewSongsUnlocked = true;
        GameManager.Instance.sessionData.needAttentionSongList = true;
        yield return new WaitForSecondsRealtime(delay);
        if (isNavigatingAway) yield break;
        RunHooks.LogAchievement("numSongPlayed", fresh.Count);
        if (GameManager.HasInstance) GameManager.Instance.SaveAchievementValue();
        SceneManager.Instance.OpenPopup(ProjectConstants.Scenes.SongUnlockedPopup, new NewlyUnlockedSongModel(fresh));
    }

    IEnumerator C_Buttons(float delay)
    {
        yield return new WaitForSecondsRealtime(delay);
        if (hasNewSongsUnlocked)
        {
            yield return new WaitForSecondsRealtime(1.5f);
            // The buttons wait for the unlocked-songs popup to close: the result scene is on top again.
            while ((SceneManager.Instance.LastOpenSceneName ?? "").IndexOf("ResultUI", StringComparison.Ordinal) < 0)
                yield return new WaitForSecondsRealtime(0.1f);
            yield return new WaitForSecondsRealtime(0.8f);
        }
        // The end-of-game menus above carry home and replay; this screen's own pair only for a visit without them.
        while (MenuPreEndGame.IsOpen || MenuPostEndGame.IsOpen) yield return new WaitForSecondsRealtime(0.1f);
        buttonsGroup.interactable = true;
        buttonsGroup.TweenAlpha(1, 0.35f).SetUpdate(true).SetEase(Ease.OutCubic);
        var rt = buttons.GetComponent<RectTransform>();
        var end = rt.anchoredPosition;
        rt.anchoredPosition = end - new Vector2(0, 80);
        rt.TweenAnchorPos(end, 0.45f).SetUpdate(true).SetEase(Ease.OutCubic);
    }

    protected override void Update()
    {
        if (figuresGroup == null) return;
        figuresGroup.alpha = Mathf.MoveTowards(figuresGroup.alpha, MenuPreEndGame.IsOpen ? 0f : 1f, Time.unscaledDeltaTime / TonrowStyle.FadeTime);
    }

    public void Replay()
    {
        AnalyticsService.LogEvent("Try replay song in RESULT");
        isNavigatingAway = true;
        SceneManager.Instance.OpenScene(ProjectConstants.Scenes.MainGame, "replay", false);
    }

    public void Menu()
    {
        isNavigatingAway = true;
        SceneManager.Instance.OpenScene(ProjectConstants.Scenes.HomeUI, null, false);
    }
}
