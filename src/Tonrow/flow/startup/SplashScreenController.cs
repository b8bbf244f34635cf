using Varnel.Platform;
using Varnel.Platform.ScenePackage;
using Varnel.Platform.Tweening;
using Varnel.Platform.UI;
using Varnel.Tonrow.Flow.Look;

namespace Varnel.Tonrow.Flow.Startup;

/// <summary>
/// The splash screen: the logo fading in, a loading animation with a progress bar, and on a failed
/// start-up step a message with a retry button.
/// </summary>
public class SplashScreenController : SSController
{
    public CanvasGroup logo;
    public Label lbMessage;
    public Button btnRetry;
    public SceneObject loadingContainer;
    public SceneObject loadingAnimation;
    public SceneObject languageContainer;
    public ProgressBar progressBar;
    public Label lbProgress;
    public GameInitializer initializer;

    /// <summary>Every progress value handed over, in order (the screen shows the latest).</summary>
    public readonly List<float> progressReported = new(16);
    public float Progress { get; private set; }

    /// <summary>Hides the message, the retry control, the loading animation and the language choice.</summary>
    public void Initialize()
    {
        if (lbMessage != null) lbMessage.gameObject.SetActive(false);
        if (btnRetry != null) btnRetry.gameObject.SetActive(false);
        if (loadingAnimation != null) loadingAnimation.SetActive(false);
        if (languageContainer != null) languageContainer.SetActive(false);
        if (logo != null)
        {
            logo.alpha = 0f;
            logo.TweenAlpha(1f, 0.6f).SetEase(Ease.OutCubic).SetUpdate(true);
        }
    }

    public void ShowLoading()
    {
        if (loadingContainer != null) loadingContainer.SetActive(true);
        if (loadingAnimation != null) loadingAnimation.SetActive(true);
        if (languageContainer != null) languageContainer.SetActive(false);
    }

    public void SetProgress(float value)
    {
        Progress = value;
        progressReported.Add(value);
        if (progressBar != null) progressBar.value = value;
        else if (lbProgress != null) lbProgress.text = NumberTextPercent(value);
    }

    /// <summary>The bar has caught up with the last progress handed over (it eases towards it).</summary>
    public bool IsProgressShown => progressBar == null || progressBar.shownValue >= progressBar.value - 0.01f;

    /// <summary>Shows the last progress at once, the bar and its label alike.</summary>
    public void ShowProgressNow()
    {
        if (progressBar != null) progressBar.SetValueImmediate(Progress);
        if (lbProgress != null) lbProgress.text = NumberTextPercent(Progress);
    }

    // The label says what the bar shows, not where it is going.
    protected override void LateUpdate()
    {
        if (progressBar == null || lbProgress == null) return;
        int percent = (int)MathF.Floor(progressBar.shownValue * 100f + 0.5f);
        if (percent != _shownPercent) { _shownPercent = percent; lbProgress.text = NumberTextPercent(progressBar.shownValue); }
    }

    int _shownPercent = -1;

    static string NumberTextPercent(float v) => ((int)MathF.Round(v * 100f)).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";

    /// <summary>Shows a message in place of the loading animation.</summary>
    public void ShowMessage(string text)
    {
        if (lbMessage == null) return;
        lbMessage.text = text ?? "";
        lbMessage.gameObject.SetActive(true);
        lbMessage.alpha = 0f;
        lbMessage.TweenAlpha(1f, TonrowStyle.FadeTime).SetUpdate(true);
        if (loadingAnimation != null) loadingAnimation.SetActive(false);
    }

    public void HideMessage()
    {
        if (lbMessage != null) lbMessage.gameObject.SetActive(false);
    }

    /// <summary>The retry button itself shows or hides; the start-up's request alone would show nothing.</summary>
    public void ShowRetry(bool show)
    {
        if (btnRetry == null) return;
        btnRetry.gameObject.SetActive(show);
        if (show) TonrowUi.PopIn(btnRetry.transform);
    }

    public bool IsMessageShown => lbMessage != null && lbMessage.gameObject.activeSelf;
    public bool IsRetryShown => btnRetry != null && btnRetry.gameObject.activeSelf;

    public void OnRetryClicked() => initializer?.RetryLastInitialization();
}
