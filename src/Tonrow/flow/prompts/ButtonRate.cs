using Varnel.Platform;
using Varnel.Tonrow.Ads;
using Varnel.Tonrow.Analytics;
using Varnel.Tonrow.Flow.Navigation;

namespace Varnel.Tonrow.Flow.Prompts;

/// <summary>
/// A button that opens the rating dialog. The button widget calls <see cref="OnClick"/>; the button
/// hides itself in builds that switch prompts off.
/// </summary>
public class ButtonRate : MonoBehaviour
{
    public string rateTag = "normal";

    protected override void OnEnable()
    {
        if (DataBridge.GameCommonSettings.is_disable_for_release) gameObject.SetActive(false);
    }

    public void OnClick()
    {
        AnalyticsService.LogEvent(AnalyticsEvents.ClickRatePrefix + rateTag);
        DialogHooks.Current.OpenRate();
    }
}
