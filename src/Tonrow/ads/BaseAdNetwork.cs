using Varnel.Platform;

namespace Varnel.Tonrow.Ads;

/// <summary>
/// One advertising service behind the facade. The base shows nothing: every operation answers
/// false, so a service that lacks a format simply lets the facade try the next one.
/// </summary>
public class BaseAdNetwork : MonoBehaviour
{
    /// <summary>The service's name in the facade's log lines.</summary>
    public string nameNetwork = "";
    /// <summary>The caller's reward callback while a rewarded advert is on; cleared once it has been called.</summary>
    public Action<bool> onCompleteReward;

    /// <summary>Shows a full-screen advert; true when one was shown.</summary>
    public virtual bool ShowInterstitial(bool isContainVideo) => false;

    /// <summary>Shows the banner at an anchor code (1 top, 7 bottom); true when one was shown.</summary>
    public virtual bool ShowBanner(int anchor) => false;

    public virtual void HideBanner() { }

    /// <summary>Starts a rewarded advert; true when it started, and <paramref name="onComplete"/> is called later.</summary>
    public virtual bool ShowReward(Action<bool> onComplete) => false;

    /// <summary>
    /// True from a rewarded advert's start until its outcome has reached the main thread (or is known
    /// never to come): what waits on the advert, a countdown behind it, holds still meanwhile.
    /// </summary>
    public virtual bool IsRewardedAdRunning => false;

    /// <summary>Brings the service up with the advert configuration (called once by the facade as it starts).</summary>
    public virtual void InitializeService(AdNetworkSetting config, int bannerAnchor) { }

    /// <summary>Where the service puts its adverts on screen.</summary>
    public virtual IAdPresenter Presenter { get; set; }
}
