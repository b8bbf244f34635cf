namespace Varnel.Tonrow.Ads;

/// <summary>
/// What puts adverts on the screen: a full-screen rewarded dialog with its countdown and a close
/// button, a full-screen interstitial that may be closed after a few seconds, a banner strip and the
/// native panel. The services decide what to show and when; the presenter only shows it and passes
/// the player's close taps back through the session (<see cref="AdSession.Close"/>).
/// </summary>
public interface IAdPresenter
{
    /// <summary>Opens the rewarded dialog; false when it cannot be shown now.</summary>
    bool ShowRewarded(AdSession session);

    /// <summary>Opens the interstitial; false when it cannot be shown now.</summary>
    bool ShowInterstitial(AdSession session);

    /// <summary>Shows a service's banner strip; <paramref name="anchor"/> is 1 for the top, anything else the bottom.</summary>
    void ShowBanner(string network, HouseAdCreative creative, int anchor);

    void HideBanner(string network);

    /// <summary>Shows the native panel centred at a point of the screen given in fractions of its size, scaled.</summary>
    void ShowNative(NativeAdAssets assets, float posX, float posY, float scale);

    void HideNative();
}
