using System.Collections;
using System.Numerics;
using Varnel.Platform;
using Varnel.Platform.ScenePackage;
using Varnel.Tonrow.Data;
using Varnel.Tonrow.Events;
using Varnel.Tonrow.Flow.Navigation;
using Varnel.Tonrow.Flow.Startup;
using Varnel.Tonrow.Rewards.Achievements;
using Varnel.Tonrow.Rewards.Gifts;
using Varnel.Tonrow.Rewards.Shop;
using Varnel.Tonrow.Rewards.Wheel;
using Varnel.Tonrow.Scenes;

namespace Varnel.Tonrow.Rewards.Screens;

/// <summary>
/// The reward screens' part of the game: their scenes and popups, and what start-up and the home
/// screen do for the rewards.
/// </summary>
public static class RewardScreens
{
    public const string TAG = "RewardScreens";
    /// <summary>The screens <c>--open-scene</c> also knows, for checking them by eye.</summary>
    public static readonly string[] DebugScreens = { "MenuLuckyWheel", "MenuShop", "PopupCongrats", "PopupFreeGift", "PopupReceiveItem" };

    static bool s_installed;

    static RewardScreens() => Engine.RegisterReset(() => s_installed = false);

    /// <summary>Registers the reward scenes with the scene system (before the menu frame is built).</summary>
    public static void Register()
    {
        AchievementListScene.Register();
        DailyRewardPopUpScene.Register();
    }

    /// <summary>
    /// At start-up, before the data steps: the achievement helper (which the achievement step
    /// feeds), the notification reward of <c>--reward</c>, the background shop, the gift box, the
    /// promotion list and the screens answering the dialog requests.
    /// </summary>
    public static void OnStartUp(GameOptions options)
    {
        _ = AchievementHelper.Instance;
        if (!string.IsNullOrEmpty(options?.Reward)) NotificationController.SetRewardData(options.Reward);
        RewardDialogs.Install();
        if (s_installed) return;
        s_installed = true;
        _ = ShopBackgroundController.Instance;
        GiftBox.Create();
        _ = PromotionSystem.Instance;
        EventManager.Instance.AddListener<OnClickPanelMoney>(_ => MenuShop.Show(ShopTab.Coin), true);
        EventManager.Instance.AddListener<OnNotEnoughCoin>(_ => RewardPopups.OpenCoinShop(), true);
        GameInitializer.EnteredGame += OnEnteredGame;
    }

    static void OnEnteredGame()
    {
        var name = GameInitializer.DebugOpenScene;
        if (name == null || Array.IndexOf(DebugScreens, name) < 0) return;
        // Ours: the navigator would not know the name.
        GameInitializer.DebugOpenScene = null;
        Routines.Delay(0.6f, () => ShowDebugScreen(name), null, realtime: true);
    }

    /// <summary>Opens a reward screen in a state worth looking at.</summary>
    public static void ShowDebugScreen(string name)
    {
        switch (name)
        {
            case "MenuLuckyWheel":
                MenuLuckyWheel.Show();
                var wheel = MenuLuckyWheel.Instance;
                if (wheel == null) break;
                wheel.session.ForceSpinWheel();
                Routines.Start(C_CloseCongratsAfterSpin(wheel));
                break;
            case "MenuShop":
                var shop = ShopBackgroundController.Instance;
                shop.UnlockItem("aurora", true);
                MenuShop.Show(ShopTab.Item);
                break;
            case "PopupCongrats":
                var bg = ShopBackgroundController.Instance.GetBackground("golden_hour");
                PopupCongrats.Show(PianoGiftType.Background, "new background", bg?.sprite);
                break;
            case "PopupFreeGift": PopupFreeGift.Show(); break;
            case "PopupReceiveItem": PopupReceiveItem.Show(ShopBackgroundController.Instance.GetBackground("neon_city")?.sprite, "Neon City is yours"); break;
        }
    }

    // The wheel at rest after its spin: the prize popup is shown, then put away.
    static IEnumerator C_CloseCongratsAfterSpin(MenuLuckyWheel wheel)
    {
        while (!wheel.IsDestroyed && wheel.session.IsRotating) yield return null;
        yield return new WaitForSecondsRealtime(1.5f);
        PopupCongrats.Hide();
    }

    public static void OpenDailyReward(string due)
    {
        if (SceneManager.HasInstance && SSSceneManager.Instance != null) SceneManager.Instance.OpenPopup(ProjectConstants.Scenes.DailyRewardPopUp, due);
    }

    /// <summary>True once the program's start-up has loaded the game state.</summary>
    public static bool StartedUp => s_installed && GameManager.HasInstance && GameManager.Instance.GameData != null;
}

