using Varnel.Tonrow.Flow.Popups;
using Varnel.Tonrow.Rewards.Daily;

namespace Varnel.Tonrow.Flow.Navigation;

/// <summary>The screens of the older layer: their numbers, their scene names and the name lookup.</summary>
public static class ProjectConstants
{
    /// <summary>Every screen and old-style popup; a value's name is the name of its scene.</summary>
    public enum Scenes
    {
        ScenesManager = 0,
        SSEmpty = 1,
        ContinuePopup = 2,
        Loading = 3,
        MainGame = 4,
        HomeUI = 5,
        MainMenu = 6,
        ResultUI = 7,
        SettingUI = 8,
        SplashScreen = 9,
        AdsPopup = 10,
        AchievementListUI = 11,
        FeedbackPopup = 12,
        SongList = 13,
        MessageBoxPopup = 14,
        LeaderBoard = 15,
        LivesPopup = 16,
        IAP = 17,
        DailyRewardPopUp = 18,
        ChooseLanguagePopUp = 19,
        LevelRanking = 20,
        InviteFriends = 21,
        MessageInviteFriends = 22,
        SharePlazaPopUp = 23,
        RemoveAdsPopUp = 24,
        RatePopUp = 25,
        SongUnlockedPopup = 26,
        JoinRoom = 27,
        OnlineMainGame = 28,
        ResultOnlinePopUp = 29,
        PopupEmpty = 30,
        END = 31,
    }

    /// <summary>The newer layer's game scene: the bare board a song file opens.</summary>
    public const string GAME_BOARD_SCENE = "GameBoard";

    public static class SceneNames
    {
        public const string INVALID_SCENE = "InvalidScene";

        /// <summary>Entry i is the scene name of value i, for 0 to 30.</summary>
        public static readonly string[] ScenesNameArray = MakeNames();

        static string[] MakeNames()
        {
            var a = new string[(int)Scenes.END];
            for (int i = 0; i < a.Length; i++) a[i] = ((Scenes)i).ToString();
            return a;
        }

        /// <summary>The scene's name for 1 to 30; "InvalidScene" for anything else, the package's own scene (0) included.</summary>
        public static string GetSceneName(Scenes scene)
        {
            int i = (int)scene;
            return i > 0 && i < ScenesNameArray.Length ? ScenesNameArray[i] : INVALID_SCENE;
        }
    }
}

public static class ExtentionHelpers
{
    public static string GetName(this ProjectConstants.Scenes scene) => ProjectConstants.SceneNames.GetSceneName(scene);
}
