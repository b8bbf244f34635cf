using Varnel.Platform;
using Varnel.Tonrow.Ads;
using Varnel.Tonrow.Flow.Navigation;
using Varnel.Tonrow.Tests.Platform;

namespace Varnel.Tonrow.Tests.Ads;

/// <summary>
/// A fresh headless world with its own data folder for the advert and prompt tests, with the house
/// adverts' defaults made quick and certain (every load fills, in a tenth of a second).
/// </summary>
public sealed class AdsWorld : IDisposable
{
    public readonly HeadlessBackend Backend;
    public readonly string DataDir;
    public readonly HeadlessDialogHooks Dialogs = new();
    public readonly List<string> OpenedUrls = new();

    public AdsWorld()
    {
        DataDir = FreshEngine.NewDataDir("ads");
        Backend = FreshEngine.Start(DataDir, new HeadlessBackend(), seed: 99);
        DialogHooks.Current = Dialogs;
        Application.OpenUrlHandler = OpenedUrls.Add;
    }

    public static HouseAdSettings Quick(float fill = 1f) => new()
    {
        rewardedFillRate = fill,
        interstitialFillRate = fill,
        bannerFillRate = fill,
        nativeFillRate = fill,
        loadTime = 0.1f,
        rewardedSeconds = 1f,
        interstitialCloseAfter = 0.5f,
    };

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Engine.Step();
    }

    /// <summary>
    /// Steps frames until the condition holds. Reports from the services' worker threads take real
    /// time to arrive, so a frame that finds nothing yields the processor briefly.
    /// </summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 3000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Engine.Step();
            if (!condition()) Thread.Sleep(1);
        }
        return condition();
    }

    public void Dispose()
    {
        FreshEngine.Stop(DataDir);
        Application.OpenUrlHandler = url => Log.Info($"[Application] open URL {url}");
    }
}
