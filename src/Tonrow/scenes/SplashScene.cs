/*
 * Builds the splash screen under a root object that stays inactive until the end. The widgets come
 * first, then a SplashScreenController that receives them through its fields, then a
 * GameInitializer; the two components refer to each other. Activating the root is the last step,
 * so start-up begins with every reference in place.
 */
using System.Numerics;
using Varnel.Platform;
using Varnel.Platform.ScenePackage;
using Varnel.Platform.UI;
using Varnel.Tonrow.Flow.Look;
using Varnel.Tonrow.Flow.Navigation;
using Varnel.Tonrow.Flow.Startup;

namespace Varnel.Tonrow.Scenes;

/// <summary>The splash screen: logo, progress bar with a spinner, and the message and retry of a failed start-up.</summary>
public static class SplashScene
{
    public static readonly string Name = ProjectConstants.SceneNames.GetSceneName(ProjectConstants.Scenes.SplashScreen);

    public static void Register() => SceneSystem.Register(Name, Build);

    static void Build(Scene scene)
    {
        var root = new SceneObject("SplashScreen");
        // Inactive while it is assembled, so that the components added below do not start running
        // with fields that are still null.
        root.SetActive(false);
        var canvas = Ui.CreateCanvas("Canvas", 0, root);
        var c = canvas.gameObject;
        TonrowUi.Background(c);
        TonrowUi.Lanes(c);

        var logoRt = TonrowUi.Logo(c);
        var logo = logoRt.gameObject.AddComponent<CanvasGroup>();

        var loading = Ui.Rect(c, "LoadingContainer");
        // Inside the 260 units of height, counted from the bottom, the percentage takes 0 to 60,
        // the bar 80 to 106 and the spinner 164 to 260.
        loading.Place(new Vector2(0.5f, 0), new Vector2(0, 330), new Vector2(820, 260), new Vector2(0.5f, 0));
        var spinnerGo = Ui.Rect(loading.gameObject, "LoadingAnimation");
        spinnerGo.Place(new Vector2(0.5f, 1), Vector2.Zero, new Vector2(96, 96), new Vector2(0.5f, 1));
        spinnerGo.gameObject.AddComponent<SpinnerWidget>();
        var bar = Ui.ProgressBar(loading.gameObject, "Progress");
        bar.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 80), new Vector2(720, 26), new Vector2(0.5f, 0));
        // Quick enough to catch up with the last steps before the home screen opens.
        bar.smoothing = 0.08f;
        var percent = TonrowUi.Caption(loading.gameObject, "Percent", "0%", TextAnchor.MiddleCenter);
        percent.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 0), new Vector2(720, 60), new Vector2(0.5f, 0));

        var message = Ui.Label(c, "Message", "", TonrowStyle.BodySize);
        message.overflow = TextOverflow.Wrap;
        message.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 560), new Vector2(860, 220), new Vector2(0.5f, 0));

        // No click handler yet, because the controller that answers it is created further down;
        // the listener is added there.
        var retry = Ui.Button(c, "Retry", "Retry", null, ButtonStyle.Gold);
        // This spot lies within the loading container's band of 330 to 590, so the button and the
        // progress display cover each other if both are shown.
        retry.GetComponent<RectTransform>().Place(new Vector2(0.5f, 0), new Vector2(0, 380), new Vector2(460, UiStyle.ButtonHeight), new Vector2(0.5f, 0));
        var retryIcon = TonrowUi.Icon(retry.gameObject, IconKind.Retry, 64);
        retryIcon.color = UiStyle.TextOnGold;
        retryIcon.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(44, 0), new Vector2(64, 64), new Vector2(0, 0.5f));
        var retryText = retry.GetComponentInChildren<Label>(true);
        // The left inset of 110 keeps the text clear of the icon, which ends at 44 + 64 = 108.
        retryText.rectTransform.Stretch(110, 40, 0, 0);
        retryText.gameObject.AddComponent<LocalizedLabel>().key = "splash_retry";

        var language = Ui.Rect(c, "LanguageContainer");
        language.Stretch();

        var version = TonrowUi.Caption(c, "Version", "v" + Application.version, TextAnchor.MiddleCenter);
        version.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(600, 50), new Vector2(0.5f, 0));

        var splash = root.AddComponent<SplashScreenController>();
        splash.logo = logo;
        splash.lbMessage = message;
        splash.btnRetry = retry;
        splash.loadingContainer = loading.gameObject;
        splash.loadingAnimation = spinnerGo.gameObject;
        splash.languageContainer = language.gameObject;
        splash.progressBar = bar;
        splash.lbProgress = percent;
        retry.onClick.AddListener(splash.OnRetryClicked);

        var init = root.AddComponent<GameInitializer>();
        init.splashScreen = splash;
        // Set after both components exist, since each needs the other.
        splash.initializer = init;
        // Has to stay last: anything assigned after this could come too late for the components'
        // first callbacks.
        root.SetActive(true);
    }
}
