using Varnel.Platform;
using Varnel.Tonrow.Ads;
using Varnel.Tonrow.Audio;
using Varnel.Tonrow.Core;
using Varnel.Tonrow.Data;
using Varnel.Tonrow.Events;
using Varnel.Tonrow.Flow.Home;
using Varnel.Tonrow.Flow.Navigation;
using Varnel.Tonrow.Utils;

namespace Varnel.Tonrow.Flow.Run;

/// <summary>
/// The end of a game: opens the result screen, records the run in the best results and the profile,
/// pays the run's coins and shows the two end-of-game menus.
/// </summary>
public class GameEndingHandler : SingletonDontDestroyMono<GameEndingHandler>
{
    const string TAG = "GameEnding";
    /// <summary>Where the native advert stands over the end-of-game menu, as a fraction of the height from the bottom.</summary>
    public const float NATIVE_POS_Y = 0.1f;
    public static readonly Message saveUserDataMessage = new(MessageBusType.UserDataChanged);
    public static readonly Message gameDataChangedMessage = new(MessageBusType.GameDataChanged);

    bool _listening;

    /// <summary>The coins a run pays: a share of the score (halves to even), per star, and a bonus past two stars.</summary>
    public static int CoinsForRun(int score, int stars, VadodOvorSettings settings)
    {
        int amount = NumberText.Round(settings.reward_diamonds_per_score * score) + stars * settings.coin_per_star;
        if (stars > 2) amount += settings.coin_bonus_three_star;
        return amount;
    }

    public static GameEndingHandler Create()
    {
        if (HasInstance) return Instance;
        return new SceneObject(nameof(GameEndingHandler)).AddComponent<GameEndingHandler>();
    }

    protected override void Start()
    {
        if (!IsPrimary || _listening) return;
        var bus = EventManager.Instance;
        bus.AddListener<OnGameEnd>(OnGameEnd, true);
        bus.AddListener<OnPopupPreEndGameShow>(OnPopupPreEndGameShow, true);
        bus.AddListener<OnPopupPreEndGameHide>(OnPopupPreEndGameHide, true);
        _listening = true;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (!_listening) return;
        var bus = EventManager.Instance;
        bus.RemoveListener<OnGameEnd>(OnGameEnd);
        bus.RemoveListener<OnPopupPreEndGameShow>(OnPopupPreEndGameShow);
        bus.RemoveListener<OnPopupPreEndGameHide>(OnPopupPreEndGameHide);
    }

    public void OnGameEnd(OnGameEnd e)
    {
        try
        {
            // How the run ended and the best before it, read before the result screen records the run.
            var run = SceneObject.FindObjectOfType<TonrowGamePlay>();
            var outcome = run == null ? MenuPreEndGame.Outcome.Lost
                : run.isListenThisSong ? MenuPreEndGame.Outcome.Listened
                : run.IsFinishSong ? MenuPreEndGame.Outcome.Finished : MenuPreEndGame.Outcome.Lost;
            // Each chart keeps its own best; Normal's stay under the song's own key.
            var chart = run?.TilesChart ?? Difficulty.Normal;
            string key = Charts.Key(GameManager.Instance.sessionData?.currentLevel?.songData?.storeID, chart);
            int bestBefore = RunHooks.Best(key, ScoreType.Score);
            SceneManager.Instance.OpenScene(ProjectConstants.Scenes.ResultUI, chart, false);
            var gm = GameManager.Instance;
            gm.StoreLastPlayLevel();
            var song = gm.sessionData?.currentLevel?.songData;
            string name = Charts.Key(song?.storeID, chart);
            int score = Counter.GetQuantity(Counter.KeyScore);
            int n = Counter.GetQuantity(Counter.KeyStar);
            var scores = HighScoreManager.Instance;
            scores.UpdateHighScore(name, score, ScoreType.Score);
            scores.UpdateHighScore(name, Math.Clamp(n, 0, 3), ScoreType.Star);
            if (outcome != MenuPreEndGame.Outcome.Listened)
                scores.RecordRun(name, RunTally.Accuracy, RunTally.LongestStreak, outcome == MenuPreEndGame.Outcome.Finished,
                    RunTally.SecondsPlayed, GameUtilitiesHelper.GetCurrentTimeStamp());
            MessageBus.Annouce(saveUserDataMessage);
            ProfileHelper.Instance.PushUserData(true);
            MessageBus.Annouce(gameDataChangedMessage);

            // An Easy run pays for its stars as it counts them: at most one.
            int amount = CoinsForRun(score, Charts.CountedStars(chart, n), DataBridge.VadodOvorSettings);
            CurrencySystem.AddCurrency(CurrencyType.Currency_Coin, amount);

            MenuPreEndGame.Show(() =>
            {
                MenuPostEndGame.Show();
                MenuPreEndGame.Hide();
            });
            MenuPreEndGame.Instance.SetLabelCoin(amount);
            MenuPreEndGame.Instance.SetStar(n);
            MenuPreEndGame.Instance.SetLabelDescription(song?.name ?? "");
            MenuPreEndGame.Instance.SetResult(outcome, score, Math.Clamp(n, 0, 3), bestBefore, score > bestBefore);
            MenuPreEndGame.Instance.SetStats(RunTally.Cool, RunTally.Great, RunTally.Perfect, RunTally.Accuracy, RunTally.LongestStreak);
        }
        catch (Exception ex)
        {
            HLog.E(TAG, "ending the game failed: " + ex);
        }
    }

    void OnPopupPreEndGameShow(OnPopupPreEndGameShow e)
    {
        // The game screen stopped the menu music; the end of the game brings it back.
        if (SoundManager.HasInstance) SoundManager.Instance.ResumeMusic();
        // Low on the screen, under the end-of-game card: high up it would hide the top bar and the
        // result's title.
        if (AdManager.HasInstance) AdManager.Instance.ShowNative(0.5f, NATIVE_POS_Y, 0.9f, "default");
    }

    void OnPopupPreEndGameHide(OnPopupPreEndGameHide e)
    {
        if (AdManager.HasInstance) AdManager.Instance.HideNative();
    }

    /// <summary>Opens the songs just unlocked by stars, when there are any.</summary>
    public void ShowUnlockedSongs()
    {
        var songs = GameHelperController.Instance.GetNewestUnlockedSongs();
        if (songs.Count > 0) MenuUnlockedSongs.Show(songs);
    }
}
