using System.Numerics;
using Varnel.Platform;
using Varnel.Platform.UI;
using Varnel.Tonrow.Core;
using Varnel.Tonrow.Flow.Look;
using Varnel.Tonrow.Flow.Run;

namespace Varnel.Tonrow.Scenes;

/// <summary>The game scene "MainGame": the board and its overlay, the level loader, and the loading and error screen.</summary>
public static class GameScene
{
    public const string Name = "MainGame";
    public const string TapToContinue = "Tap the next tile to continue";

    public static void Register() => SceneSystem.Register(Name, Build);

    static void Build(Scene scene)
    {
        var parts = GameBoardScene.Build();
        var loader = new SceneObject("LevelLoader").AddComponent<LevelLoader>();
        var go = new SceneObject("MainGameSceneController");
        var ctl = go.AddComponent<MainGameSceneController>();
        ctl.levelLoader = loader;
        ctl.gamelogic = parts.gameplay;
        ctl.board = parts.board;
        ctl.menuGamePlay = parts.menu.gameObject;
        ctl.pause = parts.pause;
        parts.pause.runStarted = () => ctl.RunStarted;
        parts.pause.onHome = ctl.OnHomeButtonClicked;
        parts.pause.onRestart = ctl.Restart;
        // The overlay copies the star thresholds when it first starts, so it waits for the run's reset.
        parts.menu.gameObject.SetActive(false);
        parts.listenButton.onClick = ctl.PlayAutoGame;
        parts.practiceButton.onClick = ctl.OpenPractice;
        parts.stopListenButton.onClick = ctl.StopListening;
        BuildLoading(ctl);
        BuildContinueHint(ctl);
        if (GameBoot.Options.Autoplay) go.AddComponent<AutoplayWhenStarted>().controller = ctl;
        else if (GameBoot.Options.Listen && GameBoot.Options.Play != null) go.AddComponent<ListenWhenStarted>().controller = ctl;
    }

    static void BuildLoading(MainGameSceneController ctl)
    {
        var canvas = Ui.CreateCanvas("Loading", 50);
        var root = canvas.gameObject;
        ctl.loadingRoot = root;
        var bg = Ui.Image(root, "Background", UiStyle.BackgroundTop);
        bg.gradientBottom = UiStyle.BackgroundBottom;
        bg.rectTransform.Stretch();
        bg.rectTransform.fillsWindow = true;
        var mid = new Vector2(0.5f, 0.5f);
        ctl.lbMessage = HomeUi.Text(root, "Message", "", 54, mid, new Vector2(0, 120), new Vector2(900, 200));
        ctl.progressbar = Ui.ProgressBar(root, "Progress");
        ctl.progressbar.GetComponent<RectTransform>().Place(mid, new Vector2(0, -20), new Vector2(760, 30));
        ctl.backButton = HomeUi.Button(root, "Back", "BACK", mid, new Vector2(-220, -200), new Vector2(380, 140), ctl.OnHomeButtonClicked, ButtonStyle.Secondary);
        ctl.retryButton = HomeUi.Button(root, "Retry", "RETRY", mid, new Vector2(220, -200), new Vector2(380, 140), ctl.OnRetryButtonClicked);
        // Shown by the controller's loading states; a song already in hand never shows it.
        root.SetActive(false);
    }

    /// <summary>A line over the board while the run waits for the tap that continues it (after a pause or a continue).</summary>
    static void BuildContinueHint(MainGameSceneController ctl)
    {
        var canvas = Ui.CreateCanvas("ContinueHint", 40);
        var pill = Ui.Image(canvas.gameObject, "Hint", new Color(0.04f, 0.06f, 0.14f, 0.82f), 40);
        pill.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 260), new Vector2(820, 120));
        pill.raycastTarget = false;
        var text = HomeUi.Text(pill.gameObject, "Text", TapToContinue, 48, new Vector2(0.5f, 0.5f), default, new Vector2(780, 100));
        text.raycastTarget = false;
        var hint = canvas.gameObject.AddComponent<ContinueHint>();
        hint.controller = ctl;
        hint.pause = ctl.pause;
        hint.panel = pill.gameObject;
        pill.gameObject.SetActive(false);
    }

    sealed class ContinueHint : MonoBehaviour
    {
        public MainGameSceneController controller;
        public PauseCard pause;
        public SceneObject panel;

        protected override void Update()
        {
            var gp = controller.gamelogic;
            // A listened song goes on by itself: there is no tap to ask for; under the pause card neither.
            bool show = controller.RunStarted && gp != null && !gp.isListenThisSong && (pause == null || !pause.IsOpen)
                        && (gp.currentState == TonrowGamePlay.GameState.Continue || gp.currentState == TonrowGamePlay.GameState.Paused);
            if (panel.activeSelf != show) panel.SetActive(show);
        }
    }

    /// <summary>With --play and --listen the song plays itself once its start tile is ready.</summary>
    sealed class ListenWhenStarted : MonoBehaviour
    {
        public MainGameSceneController controller;
        protected override void Update()
        {
            var start = controller.board.StartTile;
            if (!controller.RunStarted || start == null || start.IsLoading) return;
            enabled = false;
            controller.PlayAutoGame();
        }
    }

    /// <summary>With --autoplay the robot player takes the run once it has started.</summary>
    sealed class AutoplayWhenStarted : MonoBehaviour
    {
        public MainGameSceneController controller;
        protected override void Update()
        {
            if (!controller.RunStarted || SessionRobot.LettingTilesGo || GetComponent<RobotPlayer>() != null) return;
            gameObject.AddComponent<RobotPlayer>();
        }
    }
}
