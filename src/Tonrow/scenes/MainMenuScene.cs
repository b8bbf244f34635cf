using System.Numerics;
using Varnel.Platform;
using Varnel.Platform.UI;
using Varnel.Tonrow.Flow.Home;
using Varnel.Tonrow.Flow.Look;
using Varnel.Tonrow.Flow.Navigation;
using Varnel.Tonrow.Rewards.Shop;

namespace Varnel.Tonrow.Scenes;

/// <summary>
/// The menu frame: a live background under the screens, a top bar with lives, countdown, stars,
/// crowns and coins, and a bottom bar of tabs. Tabs whose screens are not in the game (the online
/// room, and any screen not registered) are built but kept hidden.
/// </summary>
public static class MainMenuScene
{
    public static readonly string Name = ProjectConstants.SceneNames.GetSceneName(ProjectConstants.Scenes.MainMenu);
    /// <summary>How far the bars sit off screen while hidden.</summary>
    public const float BarTravel = 320f;

    /// <summary>
    /// The order here is the order of the tabs in the row and of the entries in the controller's
    /// btns, tabIcons and tabLabels, so moving a row moves all of them. The key is both the caption
    /// text passed to the label and its localization key.
    /// </summary>
    static readonly (ProjectConstants.Scenes scene, IconKind icon, string key)[] Tabs =
    {
        (ProjectConstants.Scenes.HomeUI, IconKind.Home, "tab_home"),
        (ProjectConstants.Scenes.JoinRoom, IconKind.Online, "tab_online"),
        (ProjectConstants.Scenes.SongList, IconKind.SongList, "tab_songs"),
        (ProjectConstants.Scenes.AchievementListUI, IconKind.Trophy, "tab_awards"),
        (ProjectConstants.Scenes.SettingUI, IconKind.Settings, "tab_settings"),
    };

    public static void Register() => SceneSystem.Register(Name, Build);

    static void Build(Scene scene)
    {
        var root = new SceneObject("MainMenu");
        root.SetActive(false);

        // Below the screens' band, so the screens draw over it.
        var bgCanvas = Ui.CreateCanvas("LiveBackground", -1500, root);
        // Both the background and the bars span a landscape window; the screens between them lay themselves out.
        bgCanvas.wide = true;
        TonrowUi.Background(bgCanvas.gameObject);
        ThemeBackdrop.AttachToCanvas(bgCanvas.gameObject);
        var drift = bgCanvas.gameObject.AddComponent<LiveBackground>();
        drift.glows.Add(Glow(bgCanvas.gameObject, new Vector2(-300, 300), new Color(0.55f, 0.40f, 1f, 0.14f)));
        drift.glows.Add(Glow(bgCanvas.gameObject, new Vector2(320, -500), new Color(1f, 0.75f, 0.35f, 0.08f)));

        var canvas = Ui.CreateCanvas("FrameCanvas", 0, root);
        canvas.wide = true;
        var frame = Ui.Rect(canvas.gameObject, "Frame");
        frame.Stretch();

        var ctl = root.AddComponent<MainMenuController>();
        ctl.liveBG = bgCanvas.gameObject;
        ctl.frame = frame.gameObject;
        BuildTopBar(frame.gameObject, ctl);
        BuildBottomBar(frame.gameObject, ctl);
        bgCanvas.gameObject.SetActive(false);
        root.SetActive(true);
    }

    static UiIcon Glow(SceneObject parent, Vector2 at, Color c)
    {
        var g = TonrowUi.Icon(parent, IconKind.Glow, 1300, "Drift");
        g.color = c;
        // The edge is the same colour at alpha 0, so the glow fades out without a change of hue.
        g.glowEdge = c.WithAlpha(0);
        // A slow drift: at rest the window shows it at a lower rate rather than drawing 60 frames a second.
        g.ambient = true;
        g.rectTransform.Place(new Vector2(0.5f, 0.5f), at, new Vector2(1300, 1300));
        return g;
    }

    static void BuildTopBar(SceneObject frame, MainMenuController ctl)
    {
        var bar = Ui.Image(frame, "TopBar", TonrowStyle.BarTop, TonrowStyle.PanelRadius);
        bar.gradientBottom = TonrowStyle.BarBottom;
        bar.shadowColor = new Color(0, 0, 0, 0.4f);
        // Taller than it shows: the rounded top corners stay above the screen's edge.
        bar.rectTransform.StretchTop(TonrowStyle.TopBarHeight + 40, -40);
        var row = Ui.Rect(bar.gameObject, "Values");
        // The 40 at the top matches the 40 the bar hides above the screen, so the values are laid
        // out in the part that can be seen. Change the two together.
        row.Stretch(TonrowStyle.SpaceM, TonrowStyle.SpaceM, 40, 0);
        var layout = row.gameObject.AddComponent<HorizontalLayout>();
        layout.spacing = 20;

        ctl.lbLife = TonrowUi.Chip(row.gameObject, "Lives", IconKind.Life, "0");
        // Chip hands back its label, not the chip itself, so the icon is looked up from the
        // label's parent.
        ctl.lifeIcon = ctl.lbLife.gameObject.Parent.GetComponentInChildren<UiIcon>(true);
        ctl.lbStar = TonrowUi.Chip(row.gameObject, "Stars", IconKind.Star, "0");
        ctl.lbCrown = TonrowUi.Chip(row.gameObject, "Crowns", IconKind.Crown, "0");
        var coins = TonrowUi.Chip(row.gameObject, "Coins", IconKind.Coin, "0", 270);
        coins.gameObject.AddComponent<LabelCurrency>();

        // While a life is on its way its countdown shows inside the lives chip, under the count, so
        // nothing hangs over the screen below the bar.
        var lives = ctl.lbLife.gameObject.Parent;
        var countdown = Ui.Rect(lives, "LifeCountdown");
        // Insets are left, right, top and bottom: 96 clears the icon's side and 50 from the top
        // drops the time below the count.
        countdown.Stretch(96, 18, 50, 8);
        ctl.lbLifeCountdown = Ui.Label(countdown.gameObject, "Time", "00:00", 30);
        ctl.lbLifeCountdown.color = UiStyle.TextDim;
        ctl.lbLifeCountdown.overflow = TextOverflow.Shrink;
        ctl.lbLifeCountdown.rectTransform.Stretch();
        ctl.goLifeCountdown = countdown.gameObject;

        var tween = bar.gameObject.AddComponent<TweenPosition>();
        tween.target = bar.rectTransform;
        // The shown position is read back from the bar, so this must come after StretchTop has
        // placed it. The hidden one is derived from it, 320 units higher.
        tween.to = bar.rectTransform.anchoredPosition;
        tween.from = tween.to + new Vector2(0, BarTravel);
        tween.Jump(false);
        ctl.tweenTopBar = tween;
    }

    static void BuildBottomBar(SceneObject frame, MainMenuController ctl)
    {
        var bar = Ui.Image(frame, "BottomBar", TonrowStyle.BarTop, TonrowStyle.PanelRadius);
        bar.gradientBottom = TonrowStyle.BarBottom;
        bar.shadowColor = new Color(0, 0, 0, 0.4f);
        bar.shadowOffset = new Vector2(0, -8);
        // Anchored along the whole bottom edge with the pivot on it, so a sizeDelta of 0 in X
        // means the full width of the frame. The bar starts 40 below the edge and is 40 taller
        // than BottomBarHeight, which leaves exactly that height in view and the rounded lower
        // corners out of sight.
        bar.rectTransform.anchorMin = Vector2.Zero;
        bar.rectTransform.anchorMax = new Vector2(1, 0);
        bar.rectTransform.pivot = new Vector2(0.5f, 0);
        bar.rectTransform.anchoredPosition = new Vector2(0, -40);
        bar.rectTransform.sizeDelta = new Vector2(0, TonrowStyle.BottomBarHeight + 40);

        var row = Ui.Rect(bar.gameObject, "Tabs");
        row.Stretch(TonrowStyle.SpaceM, TonrowStyle.SpaceM, 0, 40);
        var grid = row.gameObject.AddComponent<HorizontalLayout>();
        grid.spacing = TonrowStyle.SpaceS;
        ctl.gridToggle = grid;

        for (int i = 0; i < Tabs.Length; i++)
        {
            var (scene, icon, key) = Tabs[i];
            var tab = Ui.Rect(row.gameObject, "Tab" + i);
            tab.sizeDelta = new Vector2(196, TonrowStyle.BottomBarHeight - 24);
            // A clear image across the tab gives pointers a surface of the full tab size; the
            // highlight drawn over it opts out of raycasts.
            var hit = tab.gameObject.AddComponent<Image>();
            hit.color = Color.Clear;
            var highlight = Ui.Image(tab.gameObject, "Highlight", TonrowStyle.TabActive, 36);
            highlight.raycastTarget = false;
            highlight.rectTransform.Stretch(6, 6, 10, 10);
            var glyph = TonrowUi.Icon(tab.gameObject, icon, 78);
            glyph.color = UiStyle.TextDim;
            glyph.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -26), new Vector2(78, 78), new Vector2(0.5f, 1));
            var label = TonrowUi.Caption(tab.gameObject, "Name", key, TextAnchor.MiddleCenter);
            label.fontSize = 32;
            label.overflow = TextOverflow.Shrink;
            label.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 18), new Vector2(188, 44), new Vector2(0.5f, 0));
            label.gameObject.AddComponent<LocalizedLabel>().key = key;

            var toggle = tab.gameObject.AddComponent<Toggle>();
            toggle.targetGraphic = glyph;
            toggle.graphic = highlight;
            // Sets the starting state without telling listeners, so building the row does not
            // count as choosing a tab.
            toggle.SetIsOnWithoutNotify(false);
            var nav = tab.gameObject.AddComponent<SceneNavigationButton>();
            nav.navigateTo = scene;
            // Hidden tabs are added too, so an index into these lists matches the same index in
            // Tabs whichever screens are registered.
            ctl.btns.Add(toggle);
            ctl.tabIcons.Add(glyph);
            ctl.tabLabels.Add(label);

            // Screens that are not part of the game yet keep their tab, switched off.
            string sceneName = ProjectConstants.SceneNames.GetSceneName(scene);
            // Checked once, here: a screen registered after this build keeps its tab hidden.
            // JoinRoom is hidden even when it is registered.
            if (scene == ProjectConstants.Scenes.JoinRoom || !SceneSystem.IsRegistered(sceneName)) tab.gameObject.SetActive(false);
            if (scene == ProjectConstants.Scenes.JoinRoom) ctl.onlineObj = tab.gameObject;
            if (scene == ProjectConstants.Scenes.SongList) ctl.animSonglistTab = tab.gameObject;
            if (scene == ProjectConstants.Scenes.AchievementListUI) ctl.animAchievementTab = tab.gameObject;
        }

        var tween = bar.gameObject.AddComponent<TweenPosition>();
        tween.target = bar.rectTransform;
        tween.to = bar.rectTransform.anchoredPosition;
        // Subtracted where the top bar adds, since this bar leaves through the bottom edge.
        tween.from = tween.to - new Vector2(0, BarTravel);
        tween.Jump(false);
        ctl.tweenBottomBar = tween;
    }
}
