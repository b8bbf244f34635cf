using Varnel.Platform;
using Varnel.Tonrow.Core;
using Varnel.Tonrow.Events;
using Varnel.Tonrow.Utils;

namespace Varnel.Tonrow.Data;

/// <summary>
/// The best result per song and chart, kept in the profile (Normal's under the song's key, as always;
/// Easy's and Hard's under <see cref="Charts.Key"/>), and the sums of stars and crowns: a song counts
/// once, by its best chart, up to 3 stars, an Easy record for at most one star and no crown.
/// </summary>
public class HighScoreManager : MonoSingleton<HighScoreManager>
{
    public static readonly Message MSG_USER_PLAY_RECORD_CHANGED = new(MessageBusType.UserPlayRecordChanged);

    public List<ScoreItemModel> listHighscore;
    readonly Dictionary<string, (int stars, int crowns)> _bestOfSong = new();
    public bool isInit;
    public int totalStar, totalCrown;
    public int oldNumStar, oldNumCrown;

    public int TotalStars => totalStar;
    public int TotalCrowns => totalCrown;

    public void Initialize()
    {
        if (!isInit)
        {
            // Set before the refresh below, because RefreshMetric calls back into Initialize while
            // this is false and the two would recurse without end.
            isInit = true;
            MessageBus.Instance.Subscribe(MessageBusType.UserPlayRecordChanged, OnUserPlayRecordChanged);
        }
        RefreshMetric();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (isInit && MessageBus.HasInstance) MessageBus.Instance.Unsubscribe(MessageBusType.UserPlayRecordChanged, OnUserPlayRecordChanged);
    }

    public void OnUserPlayRecordChanged(Message message) => RefreshMetric();

    public void RefreshMetric()
    {
        if (!isInit) { Initialize(); return; }
        listHighscore = ProfileHelper.Instance.ListHighScore;
        if (listHighscore == null)
        {
            Log.Warning("Could not initialize high-score manager if player profile has not been initialized first");
            return;
        }
        oldNumStar = totalStar;
        oldNumCrown = totalCrown;
        _bestOfSong.Clear();
        foreach (var e in listHighscore)
        {
            if (e == null) continue;
            var (song, chart) = Charts.Split(e.itemName);
            int s = Charts.CountedStars(chart, Math.Clamp(e.highestStar, 0, 3));
            int c = chart == Difficulty.Easy ? 0 : e.highestCrown;
            var key = song ?? "";
            _bestOfSong[key] = _bestOfSong.TryGetValue(key, out var b) ? (Math.Max(b.stars, s), Math.Max(b.crowns, c)) : (s, c);
        }
        int stars = 0, crowns = 0;
        foreach (var (s, c) in _bestOfSong.Values)
        {
            stars += s;
            crowns += c;
        }
        totalStar = stars;
        totalCrown = crowns;
        if (totalStar == oldNumStar && totalCrown == oldNumCrown) return;
        MessageBus.Annouce(MSG_USER_PLAY_RECORD_CHANGED);
    }

    ScoreItemModel Find(string levelName)
    {
        var list = ProfileHelper.Instance.ListHighScore;
        if (list == null) return null;
        foreach (var e in list) if (e != null && e.itemName == levelName) return e;
        return null;
    }

    public int GetHighScore(string levelName, ScoreType type)
    {
        if (!isInit) return 0;
        var e = Find(levelName);
        return e == null ? 0 : GetScore(e, type);
    }

    /// <summary>Stores a new best; true when stored. A song played for the first time always stores.</summary>
    public bool UpdateHighScore(string levelName, int scoreValue, ScoreType type)
    {
        if (!isInit) return false;
        var e = Find(levelName);
        if (e != null)
        {
            Log.Info("Update scocore: " + levelName);
            if (GetScore(e, type) < scoreValue) { SetScore(e, type, scoreValue); return true; }
            return false;
        }
        var list = ProfileHelper.Instance.ListHighScore;
        if (list == null) return false;
        e = new ScoreItemModel { itemName = levelName };
        // Added before SetScore, so that the refresh it triggers already counts this song.
        list.Add(e);
        SetScore(e, type, scoreValue);
        return true;
    }

    public int GetScore(ScoreItemModel model, ScoreType type) => type switch
    {
        ScoreType.Score => model.highestScore,
        ScoreType.Star => model.highestStar,
        ScoreType.Crown => model.highestCrown,
        _ => 0,
    };

    /// <summary>
    /// Overwrites even a better value; the comparison is made in UpdateHighScore. A plain score
    /// feeds neither total, so it needs no refresh.
    /// </summary>
    public void SetScore(ScoreItemModel model, ScoreType type, int score)
    {
        switch (type)
        {
            case ScoreType.Score: model.highestScore = score; break;
            case ScoreType.Star: model.highestStar = score; RefreshMetric(); break;
            case ScoreType.Crown: model.highestCrown = score; RefreshMetric(); break;
        }
    }

    public List<ScoreItemModel> GetCurrentHighScoreList() => listHighscore;

    /// <summary>A song's record, or null when it was never played.</summary>
    public ScoreItemModel RecordOf(string levelName) => isInit ? Find(levelName) : null;

    /// <summary>
    /// A run's statistics into the song's record and the profile's totals: one more play (and
    /// finish), the best accuracy and streak kept, when it was played, the time played.
    /// </summary>
    public void RecordRun(string levelName, int accuracy, int streak, bool finished, double seconds, long playedAt)
    {
        if (!isInit || string.IsNullOrEmpty(levelName)) return;
        var list = ProfileHelper.Instance.ListHighScore;
        if (list == null) return;
        var e = Find(levelName);
        if (e == null) list.Add(e = new ScoreItemModel { itemName = levelName });
        e.plays++;
        if (finished) e.finishes++;
        e.bestAccuracy = Math.Max(e.bestAccuracy, Math.Clamp(accuracy, 0, 100));
        e.bestStreak = Math.Max(e.bestStreak, Math.Max(0, streak));
        e.lastPlayed = playedAt;
        var user = ProfileHelper.Instance.RawUserData;
        if (user == null) return;
        user.totalPlays++;
        if (double.IsFinite(seconds) && seconds > 0) user.secondsPlayed += seconds;
    }

    /// <summary>The totals of the statistics page.</summary>
    public (int plays, double seconds, int songsFinished) Totals()
    {
        var user = ProfileHelper.HasInstance ? ProfileHelper.Instance.RawUserData : null;
        int finished = 0;
        var list = ProfileHelper.HasInstance ? ProfileHelper.Instance.ListHighScore : null;
        if (list != null) foreach (var e in list) if (e != null && e.finishes > 0) finished++;
        return (user?.totalPlays ?? 0, user?.secondsPlayed ?? 0, finished);
    }
}
