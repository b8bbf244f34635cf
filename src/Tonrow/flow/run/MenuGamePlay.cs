using System.Numerics;
using Varnel.Platform;
using Varnel.Platform.UI;
using Varnel.Tonrow.Audio;
using Varnel.Tonrow.Core;
using Varnel.Tonrow.Data;
using Varnel.Tonrow.Events;
using Varnel.Tonrow.Flow.Startup;
using Varnel.Tonrow.Utils;

namespace Varnel.Tonrow.Flow.Run;

/// <summary>
/// The in-run overlay: score, progress towards the three stars, the song's name and best score, the
/// song's best stars and the combo labels. The third star ends a played run 1.5 s later.
/// </summary>
public partial class MenuGamePlay : SingletonMono<MenuGamePlay>
{
    /// <summary>Indexed by <see cref="ComboType"/>.</summary>
    public List<ComboLabel> labelCombos = new(3);
    public TextRenderer labelScore;
    public ScorePulse animatorScore;
    /// <summary>The three star marks on the progress bar.</summary>
    public List<StarShape> progressStars = new(3);
    /// <summary>The empty marks of the three stars on the bar (hidden in a practice, which earns none).</summary>
    public readonly List<SceneObject> starSlots = new(6);
    public HudBar progressBar;
    public SceneObject panelStopListenSong;
    public SceneObject panelStartInfor;
    public StarGroup starGroup;
    public TextRenderer labelHighScore;
    public TextRenderer labelSongName;
    public int star1, star2, star3;
    public int lastScore = -100;

    readonly PopIn[] _starPops = new PopIn[3];
    RoutineHandle _endGame;

    protected override void OnEnable()
    {
        StaticDataController.starBeforePlay = ProfileHelper.HasInstance ? ProfileHelper.Instance.TotalStars : 0;
        if (SoundManager.HasInstance) SoundManager.Instance.StopMusic();
        SetActivePanelStopListenSong(false);
    }

    protected override void Start()
    {
        SetProgressBar(0);
        for (int i = 0; i < progressStars.Count; i++) if (progressStars[i] != null) progressStars[i].visible = false;
        var records = TonrowGamePlay.starRecords;
        star1 = records[0];
        star2 = records[1];
        star3 = records[2];
        EventManager.Instance.AddListener<OnTileCount>(OnTileCount);
        RunTally.Begin(TonrowGamePlay.Instance);
        EventManager.Instance.TriggerEvent(new OnGameStart());
        var level = TonrowGamePlay.Instance?.CachedLevelData;
        var song = level?.songData;
        // The best of the chart played; an Easy or Hard run names its chart after the song.
        var chart = TonrowGamePlay.Instance?.TilesChart ?? Difficulty.Normal;
        string key = Charts.Key(song?.storeID, chart);
        SetLabelHighScore(RunHooks.Best(key, ScoreType.Score));
        SetLabelSongName(chart == Difficulty.Normal ? song?.name ?? "" : Localization.Format("run_song_chart", song?.name ?? "", Localization.Get(Charts.NameKey(chart))));
        SetStarSong(RunHooks.Best(key, ScoreType.Star));
        // A practice says so where the best score stands: it plays for none.
        if (TonrowGamePlay.Instance?.Practice is PracticeRun practice && labelHighScore != null)
        {
            labelHighScore.color = UiStyle.Gold;
            foreach (var slot in starSlots) slot?.SetActive(false);
            starGroup?.gameObject.SetActive(false);
            labelHighScore.Localize(practice.Loops ? "practice_badge_loop" : "practice_badge",
                NumberText.N0((int)MathF.Round(practice.speed * 100)), practice.fromBar + 1, practice.loopToBar + 1);
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        EventManager.Instance.RemoveListener<OnTileCount>(OnTileCount);
    }

    public void SetScore(int amount)
    {
        animatorScore?.Play();
        if (labelScore != null) labelScore.text = ScoreTexts.Get(amount);
    }

    void OnTileCount(OnTileCount e) => UpdateProgress(e.total);

    public void UpdateProgress(int current)
    {
        if (current == lastScore) return;
        lastScore = current;
        var gp = TonrowGamePlay.Instance;
        if (gp?.Practice != null)
        {
            // A practice earns no stars: the bar shows the way through its stretch, and a stretch
            // that does not loop ends the run at its last tile.
            int length = Math.Max(1, gp.PracticeLength);
            if (gp.Practice.Loops) SetProgressBar((float)(current % length) / length);
            else
            {
                SetProgressBar(Math.Min(1f, (float)current / length));
                if (current >= length) EndGame();
            }
            return;
        }
        if (current < star1)
        {
            SetProgressBar((float)current / star1 * 0.33f);
        }
        else if (current < star2)
        {
            SetProgressBar(0.33f + (float)(current - star1) / (star2 - star1) * 0.32f);
            ActiveStar(0);
        }
        else if (current < star3)
        {
            SetProgressBar(0.65f + (float)(current - star2) / (star3 - star2) * 0.35f);
            ActiveStar(1);
        }
        else
        {
            SetProgressBar(1f);
            ActiveStar(2);
        }
    }

    public void ActiveStar(int index)
    {
        if (index < 0 || index >= progressStars.Count) return;
        var star = progressStars[index];
        if (star == null || star.visible) return;
        star.visible = true;
        _starPops[index].Start();
        var gp = TonrowGamePlay.Instance;
        if (gp != null && gp.isListenThisSong) return;
        Counter.Count(Counter.KeyStar, 1);
        if (index == 2) EndGame();
    }

    /// <summary>The third star: the run finishes 1.5 s later.</summary>
    public void EndGame()
    {
        if (_endGame != null && _endGame.IsRunning) return;
        _endGame = Routines.Delay(1.5f, () => TonrowGamePlay.Instance?.FinishGame(), this);
    }

    /// <summary>Flashes the word of a good tap (the tap is counted by <see cref="RunTally"/>).</summary>
    public void SetCombo(ComboType type)
    {
        for (int i = 0; i < labelCombos.Count; i++) labelCombos[i]?.Hide();
        int k = (int)type;
        if (k >= 0 && k < labelCombos.Count) labelCombos[k]?.Play();
    }

    public void SetLabelHighScore(int amount)
    {
        if (labelHighScore != null) labelHighScore.text = "HighScore: " + NumberText.N0(amount);
    }

    public void SetLabelSongName(string name)
    {
        if (labelSongName != null) labelSongName.text = name ?? "";
    }

    public void SetStarSong(int total) => starGroup?.ShowStatic(total);

    public void SetProgressBar(float value)
    {
        if (progressBar != null) progressBar.value = Mathf.Clamp01(value);
    }

    public void SetActivePanelStopListenSong(bool enable) => panelStopListenSong?.SetActive(enable);
    public void SetActivePanelStartInfor(bool enable) => panelStartInfor?.SetActive(enable);

    /// <summary>Shown-star count on the progress bar (what the player sees).</summary>
    public int StarsShown
    {
        get { int n = 0; foreach (var s in progressStars) if (s != null && s.visible) n++; return n; }
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        for (int i = 0; i < _starPops.Length && i < progressStars.Count; i++)
        {
            if (!_starPops[i].Running) continue;
            float s = _starPops[i].Tick(dt);
            progressStars[i].transform.localScale = new Vector3(s, s, 1);
        }
    }
}

/// <summary>Which word a combo label shows.</summary>
public enum ComboType
{
    Cool = 0,
    Greate = 1,
    Perfect = 2,
}
