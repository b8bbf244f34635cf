using System.Collections;
using System.Numerics;
using Varnel.Platform;
using Varnel.Platform.UI;
using Varnel.Tonrow.Flow.Home;
using Varnel.Tonrow.Flow.Look;
using Varnel.Tonrow.Flow.Navigation;
using Varnel.Tonrow.Flow.Popups;
using Varnel.Tonrow.Rewards.Daily;
using Varnel.Tonrow.Rewards.Gifts;
using Varnel.Tonrow.Rewards.Shop;
using Varnel.Tonrow.Rewards.Wheel;
using Varnel.Tonrow.Utils;

namespace Varnel.Tonrow.Rewards.Screens;

/// <summary>
/// The rewards' buttons on the home screen, down its right side (its left edge in a landscape window): the lucky wheel, the gift box
/// (while a present is ready), the daily reward (while a day is due), the shop; the promotion panel
/// (one icon per listed app whose icon has loaded) and the focus panel (one promoting app with its
/// install button) under them. It runs the home screen's reward openers when it starts.
/// </summary>
public sealed class RewardHomeButtons : MonoBehaviour
{
    public Button buttonWheel, buttonGift, buttonDaily, buttonShop;
    public ButtonLuckyWheel luckyWheel;
    public ButtonGiftBox giftBox;
    public SceneObject focusPanel;
    public Image promotionIcon;
    public Label promotionName;
    PromotionData _shownPromotion;
    public SceneObject promotionPanel;
    /// <summary>The promotion panel's icons, made once; as many show as there are loaded icons.</summary>
    public readonly List<Button> promotionButtons = new();
    readonly PromotionData[] _iconEntries = new PromotionData[PROMOTION_ICONS];
    const int PROMOTION_ICONS = 3;
    string _dailyDue;

    /// <summary>The gift comes with a video: the player is told so, and the video plays only on yes.</summary>
    void AskBeforeGiftAdvert()
    {
        if (!GiftBox.HasInstance || !GiftBox.Instance.isEnable) return;
        var box = giftBox;
        SceneManager.Instance.OpenPopup(ProjectConstants.Scenes.MessageBoxPopup, new MessageBoxDataModel(
            Localization.Get("gift_watch_question"), Localization.Get("gift_watch_yes"), () => box.OnClick(),
            Localization.Get("gift_watch_no"), null));
    }

    /// <summary>The home scene's one line: adds the buttons to its canvas.</summary>
    public static RewardHomeButtons AddTo(SceneObject homeCanvas)
    {
        var rt = Ui.Rect(homeCanvas, "RewardButtons");
        // Down the right side in portrait; in a landscape window, a strip at the left edge, away from the list.
        ScreenLayout.On(rt.gameObject, landscape =>
        {
            if (landscape) WideLayout.Band(rt, 20, WideLayout.SideStrip, 0, 0);
            else rt.Stretch();
        });
        var h = rt.gameObject.AddComponent<RewardHomeButtons>();
        h._group = rt.gameObject.AddComponent<CanvasGroup>();
        float top = TonrowStyle.TopBarHeight + 60;
        h.luckyWheel = rt.gameObject.AddComponent<ButtonLuckyWheel>();
        h.buttonWheel = SideButton(rt.gameObject, "ButtonLuckyWheel", RewardIconKind.Wheel, "Spin", top, h.luckyWheel.OnClick);
        h.buttonGift = SideButton(rt.gameObject, "ButtonGiftBox", RewardIconKind.Gift, "Gift", top + 170, null);
        h.giftBox = h.buttonGift.gameObject.AddComponent<ButtonGiftBox>();
        h.buttonGift.onClick.AddListener(h.AskBeforeGiftAdvert);
        h.buttonDaily = SideButton(rt.gameObject, "ButtonDailyReward", RewardIconKind.Calendar, "Daily", top + 340, h.OnDaily);
        h.buttonShop = SideButton(rt.gameObject, "ButtonShop", RewardIconKind.Shop, "Shop", top + 510, () => MenuShop.Show(ShopTab.Item));
        h.buttonShop.GetComponentInChildren<RewardIcon>(true).color = Color.FromRgb(0xFFD24A);
        h.BuildFocus(rt.gameObject, top + 680);
        h.BuildPromotion(rt.gameObject, top + 960);
        h._top = top;
        foreach (var go in new[] { h.buttonWheel.gameObject, h.buttonGift.gameObject, h.buttonDaily.gameObject, h.buttonShop.gameObject, h.focusPanel, h.promotionPanel })
            h._column.Add(go.GetComponent<RectTransform>());
        return h;
    }

    // The side column, top to bottom; what is hidden (the gift box refilling, no day due) leaves no gap.
    readonly List<RectTransform> _column = new(6);
    float _top;
    bool _placed;
    const float COLUMN_GAP = 20f;

    protected override void LateUpdate()
    {
        float y = _top;
        float step = _placed ? Math.Min(1f, Time.unscaledDeltaTime / 0.08f) : 1f;
        foreach (var rt in _column)
        {
            if (!rt.gameObject.activeSelf) continue;
            var p = rt.anchoredPosition;
            // The buttons glide up into a gap rather than jump.
            float target = -y;
            p.Y = Math.Abs(p.Y - target) < 0.5f ? target : p.Y + (target - p.Y) * step;
            rt.anchoredPosition = p;
            y += rt.sizeDelta.Y + COLUMN_GAP;
        }
        _placed = true;
    }

    static Button SideButton(SceneObject parent, string name, RewardIconKind icon, string caption, float fromTop, Action onClick)
    {
        var face = Ui.Image(parent, name, UiStyle.Panel, 70);
        face.gradientBottom = UiStyle.PanelBottom;
        face.outlineColor = new Color(1, 1, 1, 0.18f);
        face.outlineWidth = 2;
        face.shadowColor = new Color(0, 0, 0, 0.4f);
        face.rectTransform.Place(new Vector2(1, 1), new Vector2(-24, -fromTop), new Vector2(140, 150), new Vector2(1, 1));
        var b = face.gameObject.AddComponent<Button>();
        b.targetGraphic = face;
        if (onClick != null) b.onClick.AddListener(onClick);
        var i = RewardUi.Icon(face.gameObject, icon, 88);
        i.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -12), new Vector2(88, 88), new Vector2(0.5f, 1));
        var l = Ui.Label(face.gameObject, "Caption", caption, 30);
        l.font = Fonts.LatinBold;
        l.overflow = TextOverflow.Shrink;
        l.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 8), new Vector2(136, 40), new Vector2(0.5f, 0));
        return b;
    }

    void BuildPromotion(SceneObject parent, float fromTop)
    {
        var column = Ui.Rect(parent, "PromotionPanel");
        column.Place(new Vector2(1, 1), new Vector2(-24, -fromTop), new Vector2(140, PROMOTION_ICONS * 140), new Vector2(1, 1));
        for (int i = 0; i < PROMOTION_ICONS; i++)
        {
            int slot = i;
            var face = Ui.Image(column.gameObject, "Promotion" + i, Color.White, 28);
            face.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -i * 140), new Vector2(110, 110), new Vector2(0.5f, 1));
            var b = face.gameObject.AddComponent<Button>();
            b.targetGraphic = face;
            b.onClick.AddListener(() => PromotionSystem.OpenStore(_iconEntries[slot]));
            face.gameObject.SetActive(false);
            promotionButtons.Add(b);
        }
        promotionPanel = column.gameObject;
        promotionPanel.SetActive(false);
    }

    // A narrow card in the side column, the one part of the home screen the song list leaves free.
    void BuildFocus(SceneObject parent, float fromTop)
    {
        var panel = Ui.Panel(parent, "FocusPanel");
        panel.rectTransform.Place(new Vector2(1, 1), new Vector2(-14, -fromTop), new Vector2(160, 260), new Vector2(1, 1));
        var b = panel.gameObject.AddComponent<Button>();
        b.targetGraphic = panel;
        b.onClick.AddListener(() => PromotionSystem.OpenStore(_shownPromotion));
        promotionIcon = Ui.Image(panel.gameObject, "Icon", Color.White, 20);
        promotionIcon.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -14), new Vector2(96, 96), new Vector2(0.5f, 1));
        promotionName = Ui.Label(panel.gameObject, "Name", "", 28);
        promotionName.overflow = TextOverflow.Shrink;
        promotionName.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -116), new Vector2(146, 44), new Vector2(0.5f, 1));
        var install = Ui.Button(panel.gameObject, "Install", "Install", () => PromotionSystem.OpenStore(_shownPromotion), ButtonStyle.Gold);
        install.GetComponent<RectTransform>().Place(new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(140, 76), new Vector2(0.5f, 0));
        install.GetComponentInChildren<Label>(true).fontSize = 30;
        focusPanel = panel.gameObject;
        focusPanel.SetActive(false);
    }

    CanvasGroup _group;

    // The side buttons answer only beside the home list: once a song starts, the list goes and a
    // tap on them in the moment before the game screen would open a wheel or an advert over the run.
    protected override void Update()
    {
        if (_group != null) _group.interactable = MenuHome.IsOpen;
    }

    protected override void Start()
    {
        // The popups of the launch (the daily reward among them) are the home list's to open.
        StartCoroutine(C_Refresh());
    }

    static readonly WaitForSecondsRealtime RefreshWait = new(1f);

    // Once a second: whether a day is due, and the promotion panel once its icons have arrived.
    IEnumerator C_Refresh()
    {
        while (true)
        {
            _dailyDue = DailyReward.ComputeDue(PlayerPrefs.GetString(DailyReward.KEY_DAILY_REWARD, ""), GameUtilitiesHelper.LocalNow());
            buttonDaily.gameObject.SetActive(_dailyDue != null);
            RefreshPromotion();
            yield return RefreshWait;
        }
    }

    /// <summary>
    /// Both panels follow the same switch. The promotion panel holds one icon per app whose icon has
    /// loaded and hides without any; the focus panel shows one promoting app, picked once.
    /// </summary>
    void RefreshPromotion()
    {
        var system = PromotionSystem.HasInstance ? PromotionSystem.Instance : null;
        bool allowed = system != null && PromotionSystem.PanelsAllowed;
        int shown = 0;
        if (allowed && system.ShowPromotionPanel)
        {
            var entries = system.PanelEntries;
            for (; shown < entries.Count && shown < PROMOTION_ICONS; shown++)
            {
                _iconEntries[shown] = entries[shown];
                promotionButtons[shown].GetComponent<Image>().texture = entries[shown].iconSprite;
            }
        }
        for (int i = 0; i < PROMOTION_ICONS; i++)
        {
            if (i >= shown) _iconEntries[i] = null;
            promotionButtons[i].gameObject.SetActive(i < shown);
        }
        promotionPanel.SetActive(shown > 0);

        if (allowed && _shownPromotion == null) _shownPromotion = system.GetRandomPromotingData();
        if (!allowed) _shownPromotion = null;
        if (_shownPromotion != null)
        {
            promotionIcon.texture = _shownPromotion.iconSprite;
            promotionIcon.gameObject.SetActive(_shownPromotion.iconSprite != null);
            promotionName.text = _shownPromotion.name;
        }
        focusPanel.SetActive(_shownPromotion != null);
    }

    void OnDaily()
    {
        if (_dailyDue != null) RewardScreens.OpenDailyReward(_dailyDue);
    }
}
