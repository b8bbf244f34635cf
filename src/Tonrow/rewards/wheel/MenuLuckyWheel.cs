using System.Numerics;
using Varnel.Platform;
using Varnel.Platform.UI;
using Varnel.Tonrow.Data;
using Varnel.Tonrow.Flow.Look;
using Varnel.Tonrow.Flow.Navigation;
using Varnel.Tonrow.Flow.Popups;
using Varnel.Tonrow.Rewards.Gifts;
using Varnel.Tonrow.Rewards.Screens;

namespace Varnel.Tonrow.Rewards.Wheel;

/// <summary>
/// Draws the wheel: coloured wedges, one per slot, turned with the controller's wheel, a rim with
/// lights that glow and run while the ring effect is on, and the hub. The slots' pictures are
/// child widgets that <see cref="MenuLuckyWheel"/> moves round the circle. Allocation-free.
/// </summary>
public sealed class WheelFace : Widget
{
    public LuckyWheelController controller;
    public SpinRingEffect ring;
    public int slots = 12;

    static readonly Color[] Wedge =
    {
        Color.FromRgb(0x3F5BD9), Color.FromRgb(0x7A4FD6), Color.FromRgb(0xD6456F), Color.FromRgb(0xE8893A),
    };
    static readonly Color Rim = Color.FromRgb(0x2A1F4A), RimEdge = Color.FromRgb(0xF2A31B);

    public WheelFace() { raycastTarget = false; }

    /// <summary>The screen angle (radians, clockwise from the top) of a wheel angle θ in degrees (counter-clockwise).</summary>
    public static float ScreenRadians(float degrees) => -degrees * MathF.PI / 180f;

    protected override void DrawWidget(ref UiDrawContext ctx)
    {
        var r = ScreenRect;
        if (r.IsEmpty || slots <= 0) return;
        float cx = r.X + r.W / 2, cy = r.Y + r.H / 2, R = MathF.Min(r.W, r.H) / 2;
        float wheel = controller != null ? controller.CurrentAngle : 0;
        float per = 360f / slots;

        Disc(ref ctx, cx, cy + R * 0.04f, R * 1.02f, new Color(0, 0, 0, 0.35f));
        Disc(ref ctx, cx, cy, R, RimEdge);
        Disc(ref ctx, cx, cy, R * 0.95f, Rim);
        float inner = R * 0.86f;
        for (int i = 0; i < slots; i++)
        {
            // Slot i sits at its local angle plus the wheel's; the wedge spans half a slot either side.
            float centre = controller != null ? controller.GetSlotLocalAngle(i) + wheel : i * per;
            var c = Wedge[i % Wedge.Length];
            const int steps = 4;
            for (int k = 0; k < steps; k++)
            {
                float a0 = ScreenRadians(centre - per / 2 + per * k / steps);
                float a1 = ScreenRadians(centre - per / 2 + per * (k + 1) / steps);
                var shade = Color.Lerp(c, Color.White, 0.10f * (k == 1 || k == 2 ? 1 : 0));
                ref var d = ref ctx.Add(DrawKind.Triangle, this);
                d.Rect = new RectF(cx, cy, cx + MathF.Sin(a0) * inner, cy - MathF.Cos(a0) * inner);
                d.P3 = new Vector2(cx + MathF.Sin(a1) * inner, cy - MathF.Cos(a1) * inner);
                d.Color = FinalColor(shade, ctx);
            }
            // The divider between this slot and the next.
            float edge = ScreenRadians(centre - per / 2);
            ref var l = ref ctx.Add(DrawKind.Line, this);
            l.Rect = new RectF(cx, cy, MathF.Sin(edge) * inner, -MathF.Cos(edge) * inner);
            l.Thickness = MathF.Max(1, R * 0.012f);
            l.Color = FinalColor(new Color(1, 1, 1, 0.35f), ctx);
        }
        // The rim lights: always dimly lit; the ring effect brightens and runs them.
        float glow = ring != null ? Mathf.Clamp01(ring.ringCanvase) : 0;
        float run = ring != null ? ring.transform.localRotation : 0;
        const int lights = 24;
        for (int i = 0; i < lights; i++)
        {
            float a = ScreenRadians(i * 360f / lights + wheel);
            float lx = cx + MathF.Sin(a) * R * 0.905f, ly = cy - MathF.Cos(a) * R * 0.905f;
            bool lit = ((i + (int)(run / 15f)) & 1) == 0;
            var c = lit ? Color.Lerp(new Color(1f, 0.9f, 0.6f, 0.55f), new Color(1f, 1f, 0.85f, 1f), glow) : new Color(1f, 0.8f, 0.4f, 0.35f + 0.2f * glow);
            Disc(ref ctx, lx, ly, R * (lit ? 0.030f + 0.012f * glow : 0.024f), c);
        }
        Disc(ref ctx, cx, cy, R * 0.17f, RimEdge);
        Disc(ref ctx, cx, cy, R * 0.13f, Color.FromRgb(0xFFD24A));
        Disc(ref ctx, cx - R * 0.04f, cy - R * 0.04f, R * 0.04f, new Color(1, 1, 1, 0.6f));
    }

    void Disc(ref UiDrawContext ctx, float cx, float cy, float r, Color c)
    {
        ref var d = ref ctx.Add(DrawKind.Circle, this);
        d.Rect = new RectF(cx - r, cy - r, 2 * r, 2 * r);
        d.Color = FinalColor(c, ctx);
    }
}

/// <summary>What a wheel slot shows on screen: its picture and amount, placed round the wheel each frame.</summary>
public sealed class WheelSlotView : Component
{
    public PianoLuckySpinnerItem item;
    public RectTransform rect;
    public UiIcon coin;
    public RewardIcon song, gift;
    public Image picture;
    public Label amount;

    /// <summary>Shows what the slot holds (after <see cref="LuckyWheelItem.InitItem"/>).</summary>
    public void Refresh()
    {
        var t = item.giftType;
        coin.gameObject.SetActive(t == PianoGiftType.Coin);
        song.gameObject.SetActive(t == PianoGiftType.Song);
        bool bg = t == PianoGiftType.Background && item.iconImage != null;
        picture.gameObject.SetActive(bg);
        gift.gameObject.SetActive(t == PianoGiftType.Background && !bg);
        picture.texture = item.iconImage;
        amount.text = item.textCoinAmount;
        // The big coin prize reads bigger.
        coin.rectTransform.sizeDelta = item.coinType >= 1 ? new Vector2(96, 96) : new Vector2(76, 76);
    }
}

/// <summary>
/// The lucky wheel dialog: the wheel of twelve slots with its pointer and ring, a back button and
/// the spin button — by advert for the first spins of the menu, then for coins. Buttons are off
/// while the wheel turns; the prize comes with the congratulation popup.
/// </summary>
public class MenuLuckyWheel : Dialog<MenuLuckyWheel>
{
    public const float WHEEL_SIZE = 880f;
    public const float SLOT_RADIUS = 0.64f;

    public LuckyWheelSession session;
    public LuckyWheelController luckyWheel;
    public Button buttonBack, buttonFreeSpin, buttonCoinSpin;
    public Label textCost, labelSpins;
    public List<Button> buttonGroup = new(3);
    public List<WheelSlotView> slotViews = new(12);
    public RectTransform wheelRect;
    public RewardIcon pointer;

    /// <summary>Opens the wheel and prepares its slots and buttons.</summary>
    public static void Show()
    {
        EnsureTemplate();
        Open();
        var m = Instance;
        if (m == null) return;
        m.session.Show();
        foreach (var v in m.slotViews) v.Refresh();
        m.RefreshButtons();
    }

    public static void Hide()
    {
        if (Instance != null && !Instance.session.CanClose) return;
        Close();
    }

    public override void OnBackPressed() => Hide();

    void OnFreeSpin() { session.OnClickButtonFreeSpin(); RefreshButtons(); }
    void OnCoinSpin() { session.OnClickButtonCoinSpin(); RefreshButtons(); }

    void OnPrize(int index)
    {
        // The slot has given its prize and drawn its next one; show what it holds now.
        if (index >= 0 && index < slotViews.Count) slotViews[index].Refresh();
        RefreshButtons();
        if (pointer != null) RewardUi.Bounce(pointer.transform, 1.2f);
    }

    void RefreshButtons()
    {
        buttonFreeSpin.gameObject.SetActive(session.ShowFreeSpinButton);
        buttonCoinSpin.gameObject.SetActive(session.ShowCoinSpinButton);
        textCost.text = session.CostText;
        int left = Math.Max(0, RemoteSettingsManager.CommonSettings.lucky_spin_times_free - session.rotateTime);
        labelSpins.text = left > 0 ? left + (left == 1 ? " video spin left" : " video spins left") : "Spin for coins";
    }

    protected override void LateUpdate()
    {
        bool enabled = session.ButtonsEnabled;
        for (int i = 0; i < buttonGroup.Count; i++) if (buttonGroup[i].interactable != enabled) buttonGroup[i].interactable = enabled;
        PlaceSlots();
    }

    /// <summary>Puts each slot's picture on its circle at the wheel's current angle (pictures stay upright).</summary>
    void PlaceSlots()
    {
        float wheel = luckyWheel.CurrentAngle;
        float radius = WHEEL_SIZE / 2 * SLOT_RADIUS;
        for (int i = 0; i < slotViews.Count; i++)
        {
            float a = WheelFace.ScreenRadians(luckyWheel.GetSlotLocalAngle(i) + wheel);
            // Reference units are y up for anchored positions.
            slotViews[i].rect.anchoredPosition = new Vector2(MathF.Sin(a) * radius, MathF.Cos(a) * radius);
        }
    }

    public static void EnsureTemplate() => MenuManager.EnsureDialogTemplate<MenuLuckyWheel>(Build);

    static SceneObject Build(SceneObject parent)
    {
        // The wheel fills the screen: a deeper dim and no panel.
        var shell = PopupShell.Build<MenuLuckyWheel>(parent, null, null, dimAlpha: 0.86f);
        var root = shell.root;
        var content = shell.panel;

        var title = TonrowUi.Title(content.gameObject, "Lucky Wheel", 170);
        title.color = UiStyle.Gold;
        var m = root.AddComponent<MenuLuckyWheel>();
        m.labelSpins = TonrowUi.Caption(content.gameObject, "Spins", "", TextAnchor.MiddleCenter);
        m.labelSpins.rectTransform.StretchTop(60, 310, 60, 60);

        // The wheel, centred a little above the middle, its light behind it.
        var halo = RewardUi.Halo(content.gameObject, 1300, new Color(0.55f, 0.45f, 1f, 0.30f));
        halo.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(1300, 1300));
        m.wheelRect = Ui.Rect(content.gameObject, "Wheel");
        m.wheelRect.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(WHEEL_SIZE, WHEEL_SIZE));

        m.session = LuckyWheelSession.Build(m.wheelRect.gameObject);
        m.luckyWheel = m.session.luckyWheel;
        var face = m.wheelRect.gameObject.AddComponent<WheelFace>();
        face.controller = m.luckyWheel;
        face.ring = m.luckyWheel.ringEffect;
        face.slots = m.session.luckyWheelItems.Count;
        var slotsLayer = Ui.Rect(m.wheelRect.gameObject, "Slots");
        slotsLayer.Stretch();
        foreach (var item in m.session.luckyWheelItems) m.slotViews.Add(BuildSlot(slotsLayer.gameObject, (PianoLuckySpinnerItem)item));

        m.pointer = RewardUi.Icon(content.gameObject, RewardIconKind.Pointer, 130, "Pointer");
        m.pointer.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 60 + WHEEL_SIZE / 2 + 20), new Vector2(110, 150));

        // The spin buttons share a place; one shows at a time.
        m.buttonFreeSpin = Ui.Button(content.gameObject, "ButtonFreeSpin", "Free spin", m.OnFreeSpin, ButtonStyle.Gold);
        m.buttonFreeSpin.GetComponent<RectTransform>().Place(new Vector2(0.5f, 0), new Vector2(0, 200), new Vector2(560, 150), new Vector2(0.5f, 0));
        var freeText = m.buttonFreeSpin.GetComponentInChildren<Label>(true);
        freeText.rectTransform.Stretch(130, 40, 0, 0);
        var ad = RewardUi.Icon(m.buttonFreeSpin.gameObject, RewardIconKind.Advert, 76);
        ad.color = new Color(0.23f, 0.15f, 0.02f, 1f);
        ad.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(56, 0), new Vector2(76, 76), new Vector2(0, 0.5f));

        m.buttonCoinSpin = Ui.Button(content.gameObject, "ButtonCoinSpin", "", m.OnCoinSpin, ButtonStyle.Primary);
        m.buttonCoinSpin.GetComponent<RectTransform>().Place(new Vector2(0.5f, 0), new Vector2(0, 200), new Vector2(560, 150), new Vector2(0.5f, 0));
        var coinText = m.buttonCoinSpin.GetComponentInChildren<Label>(true);
        coinText.text = "Spin";
        coinText.alignment = TextAnchor.MiddleLeft;
        coinText.rectTransform.Stretch(70, 240, 0, 0);
        m.textCost = RewardUi.PriceTag(m.buttonCoinSpin.gameObject, "Cost", "", 250, 100, 50);
        m.textCost.gameObject.Parent.GetComponent<RectTransform>().Place(new Vector2(1, 0.5f), new Vector2(-40, 0), new Vector2(250, 100), new Vector2(1, 0.5f));

        m.buttonBack = TonrowUi.IconButton(content.gameObject, "ButtonBack", IconKind.Back, Hide, 120);
        m.buttonBack.GetComponent<RectTransform>().Place(new Vector2(0, 1), new Vector2(TonrowStyle.Margin, -TonrowStyle.Margin - 60), new Vector2(120, 120), new Vector2(0, 1));
        m.buttonGroup.Add(m.buttonBack);
        m.buttonGroup.Add(m.buttonFreeSpin);
        m.buttonGroup.Add(m.buttonCoinSpin);

        m.luckyWheel.EventWheelRotateFinish_Post += m.OnPrize;

        shell.transition.scaleInObjects.Add(new MenuTweenTransition.ScaleEntry { target = m.wheelRect.transform, start = new Vector3(0.85f, 0.85f, 1), end = Vector3.One, duration = TonrowStyle.PopTime });
        m.menuTransition = shell.transition;
        root.SetActive(true);
        return root;
    }

    static WheelSlotView BuildSlot(SceneObject parent, PianoLuckySpinnerItem item)
    {
        var rt = Ui.Rect(parent, "SlotView" + item.name);
        rt.sizeDelta = new Vector2(150, 150);
        var v = rt.gameObject.AddComponent<WheelSlotView>();
        v.item = item;
        v.rect = rt;
        v.coin = TonrowUi.Icon(rt.gameObject, IconKind.Coin, 76);
        v.coin.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 16), new Vector2(76, 76));
        v.song = RewardUi.Icon(rt.gameObject, RewardIconKind.Song, 86);
        v.song.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(86, 86));
        v.gift = RewardUi.Icon(rt.gameObject, RewardIconKind.Gift, 86);
        v.gift.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(86, 86));
        v.picture = Ui.Image(rt.gameObject, "Picture", Color.White, 10);
        v.picture.outlineColor = new Color(1, 1, 1, 0.7f);
        v.picture.outlineWidth = 3;
        v.picture.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(60, 100));
        v.amount = Ui.Label(rt.gameObject, "TextAmount", "", 34);
        v.amount.font = Fonts.LatinBold;
        v.amount.overflow = TextOverflow.Shrink;
        v.amount.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -44), new Vector2(150, 44));
        return v;
    }
}

/// <summary>The home screen's wheel button: logs the click and opens the wheel.</summary>
public class ButtonLuckyWheel : MonoBehaviour
{
    public void OnClick()
    {
        RewardAnalytics.LogEvent("click_button_lucky_spin");
        MenuLuckyWheel.Show();
    }
}
