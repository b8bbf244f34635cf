using System.Collections;
using System.Numerics;
using Varnel.Platform;
using Varnel.Platform.ScenePackage;
using Varnel.Platform.Tweening;
using Varnel.Platform.UI;
using Varnel.Tonrow.Data;
using Varnel.Tonrow.Events;
using Varnel.Tonrow.Flow.Look;
using Varnel.Tonrow.Flow.Navigation;
using Varnel.Tonrow.Flow.Settings;
using Varnel.Tonrow.Utils;

namespace Varnel.Tonrow.Flow.Home;

/// <summary>
/// The persistent frame around the screens: a top bar with lives, the life countdown, stars,
/// crowns and coins, and a bottom bar of tabs. Each screen asks for a state (both bars, the top
/// one, none); the bars slide in and out and, once both are gone, the frame switches off.
/// </summary>
public class MainMenuController : SSController
{
    /// <summary>Seconds after a change to <see cref="MainMenuState.HideAll"/> before the frame switches off.</summary>
    public const float HIDE_FRAME_DELAY = 1.0f;

    public SceneObject liveBG;
    /// <summary>The object holding both bars; switched off while the frame is hidden.</summary>
    public SceneObject frame;
    public TweenPosition tweenTopBar, tweenBottomBar;
    public Label lbLife, lbLifeCountdown, lbStar, lbCrown;
    public SceneObject goLifeCountdown;
    public UiIcon lifeIcon;
    /// <summary>The tabs: 0 home, 1 online room, 2 song list, 3 achievements, 4 settings.</summary>
    public List<Toggle> btns = new(5);
    public List<UiIcon> tabIcons = new(5);
    public List<Label> tabLabels = new(5);
    public SceneObject onlineObj;
    public HorizontalLayout gridToggle;
    public MainMenuState currentState = MainMenuState.HideAll;
    public string[] int2string;
    public SceneObject animAchievementTab, animSonglistTab;

    RoutineHandle _hideFrame;
    bool _subscribed;
    readonly Action<Message> _onCountdown, _onLife, _onDiamond, _onRecord, _onPlaySong;
    // The numbers of the bar are grouped as the language writes them.
    readonly Action<string> _onLanguage;
    readonly Action _onLook;

    public MainMenuController()
    {
        _onCountdown = OnLifeGenerateTimeCountdown;
        _onLife = OnUserLifeChanged;
        _onDiamond = OnDiamondChanged;
        _onRecord = OnUserPlayRecordChanged;
        _onPlaySong = PlayAnmMinusLifeWhenPlaySong;
        _onLanguage = _ => RefreshTopBar();
        _onLook = () => ShowTab(btns.FindIndex(b => b != null && b.isOn));
    }

    public bool FramePending => _hideFrame is { IsRunning: true };

    protected override void OnEnable()
    {
        SceneManager.Instance.RegisterMenu(this);
        ShowLifeCountdown(false);
        if (int2string == null)
        {
            int2string = new string[60];
            for (int i = 0; i < 60; i++) int2string[i] = i.ToString("00", System.Globalization.CultureInfo.InvariantCulture);
        }
        var bus = MessageBus.Instance;
        bus.Subscribe(MessageBusType.TimeLifeCountDown, _onCountdown);
        bus.Subscribe(MessageBusType.LifeChanged, _onLife);
        bus.Subscribe(MessageBusType.DiamondChanged, _onDiamond);
        bus.Subscribe(MessageBusType.UserPlayRecordChanged, _onRecord);
        bus.Subscribe(MessageBusType.PlaySongAction, _onPlaySong);
        Localization.LanguageChanged += _onLanguage;
        Accessibility.Changed += _onLook;
        _subscribed = true;
        for (int i = 0; i < btns.Count; i++)
        {
            int tab = i;
            if (btns[i] != null && btns[i].onValueChanged.Count == 0) btns[i].onValueChanged.AddListener(on => OnTabChanged(tab, on));
        }
        RefreshTopBar();
    }

    protected override void OnDisable()
    {
        Localization.LanguageChanged -= _onLanguage;
        Accessibility.Changed -= _onLook;
        if (!_subscribed || !MessageBus.HasInstance) return;
        var bus = MessageBus.Instance;
        bus.Unsubscribe(MessageBusType.TimeLifeCountDown, _onCountdown);
        bus.Unsubscribe(MessageBusType.LifeChanged, _onLife);
        bus.Unsubscribe(MessageBusType.DiamondChanged, _onDiamond);
        bus.Unsubscribe(MessageBusType.UserPlayRecordChanged, _onRecord);
        bus.Unsubscribe(MessageBusType.PlaySongAction, _onPlaySong);
        _subscribed = false;
    }

    static bool HasTop(MainMenuState s) => s == MainMenuState.ShowTopBar || s == MainMenuState.ShowAll;
    static bool HasBottom(MainMenuState s) => s == MainMenuState.ShowBottomBar || s == MainMenuState.ShowAll;

    /// <summary>Moves the bars from the current state to <paramref name="next"/>.</summary>
    public void SetMenuState(MainMenuState next)
    {
        if (next == currentState) return;
        if (liveBG != null) liveBG.SetActive(HasBottom(next));
        if (next != MainMenuState.HideAll)
        {
            // A pending switch-off belongs to the state being left.
            if (_hideFrame != null) { Routines.Stop(_hideFrame); _hideFrame = null; }
            if (frame != null && !frame.activeSelf) frame.SetActive(true);
        }
        bool topWas = HasTop(currentState), topNow = HasTop(next);
        bool bottomWas = HasBottom(currentState), bottomNow = HasBottom(next);
        if (tweenTopBar != null && topWas != topNow) { if (topNow) tweenTopBar.PlayForward(); else tweenTopBar.PlayReverse(); }
        if (tweenBottomBar != null && bottomWas != bottomNow) { if (bottomNow) tweenBottomBar.PlayForward(); else tweenBottomBar.PlayReverse(); }
        // A bar on its way out takes no more taps: a tab pressed as the game screen comes would leave the run.
        SetTaps(tweenTopBar, topNow);
        SetTaps(tweenBottomBar, bottomNow);
        currentState = next;
        if (next == MainMenuState.HideAll)
        {
            if (_hideFrame != null) Routines.Stop(_hideFrame);
            _hideFrame = StartCoroutine(C_HideFrame());
        }
    }

    static void SetTaps(TweenPosition bar, bool on)
    {
        var target = bar != null ? bar.target : null;
        if (target == null) return;
        var group = target.GetComponent<CanvasGroup>() ?? target.gameObject.AddComponent<CanvasGroup>();
        group.interactable = on;
    }

    IEnumerator C_HideFrame()
    {
        yield return new WaitForSecondsRealtime(HIDE_FRAME_DELAY);
        _hideFrame = null;
        if (currentState == MainMenuState.HideAll && frame != null) frame.SetActive(false);
    }

    /// <summary>Switches on the tab of <paramref name="scene"/> when it is not on already.</summary>
    public void ResetToggleMainMenu(ProjectConstants.Scenes scene)
    {
        int tab = scene switch
        {
            ProjectConstants.Scenes.HomeUI => 0,
            ProjectConstants.Scenes.JoinRoom => 1,
            ProjectConstants.Scenes.SongList => 2,
            ProjectConstants.Scenes.AchievementListUI => 3,
            ProjectConstants.Scenes.SettingUI => 4,
            _ => -1,
        };
        if (tab < 0 || tab >= btns.Count || btns[tab] == null) return;
        if (!btns[tab].isOn) btns[tab].isOn = true;
        else ShowTab(tab);
    }

    // The tabs act as one group: one is on; a tap on the one that is on keeps it on.
    void OnTabChanged(int tab, bool on)
    {
        if (!on)
        {
            btns[tab].SetIsOnWithoutNotify(true);
            return;
        }
        for (int i = 0; i < btns.Count; i++)
            if (i != tab && btns[i] != null && btns[i].isOn) btns[i].SetIsOnWithoutNotify(false);
        ShowTab(tab);
    }

    void ShowTab(int tab)
    {
        for (int i = 0; i < btns.Count; i++)
        {
            bool on = i == tab;
            // High contrast: the other tabs white rather than dimmed.
            var off = Accessibility.HighContrast ? UiStyle.Text : UiStyle.TextDim;
            var c = on ? UiStyle.Gold : off;
            if (i < tabIcons.Count && tabIcons[i] != null) tabIcons[i].TweenColor(c, TonrowStyle.FadeTime).SetUpdate(true);
            if (i < tabLabels.Count && tabLabels[i] != null) tabLabels[i].color = on ? UiStyle.Text : off;
        }
    }

    // ---- the top bar ----

    public void RefreshTopBar()
    {
        if (lbLife != null) lbLife.text = NumberText.N0(ProfileHelper.Instance.CurrentLife);
        if (lbStar != null) lbStar.text = NumberText.N0(HighScoreManager.Instance.TotalStars);
        if (lbCrown != null) lbCrown.text = NumberText.N0(HighScoreManager.Instance.TotalCrowns);
    }

    public void OnLifeGenerateTimeCountdown(Message message)
    {
        int seconds = message?.data is int s ? s : 0;
        if (goLifeCountdown == null) return;
        if (seconds <= 0) { ShowLifeCountdown(false); return; }
        ShowLifeCountdown(true);
        int minutes = seconds / 60;
        int rest = Math.Clamp(seconds - minutes * 60, 0, 59);
        // An hour or more of waiting has no two-digit entry; it shows as a plain number.
        string m = minutes < int2string.Length ? int2string[minutes] : minutes.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (lbLifeCountdown != null) lbLifeCountdown.text = string.Format("{0}:{1}", m, int2string[rest]);
    }

    /// <summary>The countdown shares the lives chip: while it shows, the count moves up to make room under it.</summary>
    void ShowLifeCountdown(bool shown)
    {
        if (goLifeCountdown == null) return;
        goLifeCountdown.SetActive(shown);
        if (lbLife == null || goLifeCountdown.Parent != lbLife.gameObject.Parent) return;
        lbLife.rectTransform.Stretch(96, 18, 0, shown ? 38 : 0);
        lbLife.fontSize = shown ? TonrowStyle.ValueSize - 10 : TonrowStyle.ValueSize;
    }

    public void OnUserLifeChanged(Message message) => RefreshTopBar();
    public void OnDiamondChanged(Message message) => RefreshTopBar();
    public void OnUserPlayRecordChanged(Message message) => RefreshTopBar();

    /// <summary>A song is starting: the heart gives a beat.</summary>
    public void PlayAnmMinusLifeWhenPlaySong(Message message)
    {
        if (lifeIcon == null) return;
        var t = lifeIcon.transform;
        Tweens.Kill(t);
        t.localScale = Vector3.One;
        t.TweenScale(new Vector3(1.25f, 1.25f, 1f), 0.12f).SetEase(Ease.OutQuad).SetLoops(2, LoopType.Yoyo).SetUpdate(true);
    }

    /// <summary>The back key on the frame itself does nothing; the screens handle it.</summary>
    public override void OnKeyBack() { }
}
