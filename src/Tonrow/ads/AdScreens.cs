using System.Collections;
using Varnel.Platform;
using Varnel.Tonrow.Data;
using Varnel.Tonrow.Flow.Navigation;
using Varnel.Tonrow.Flow.Prompts;
using Varnel.Tonrow.Flow.Startup;
using Varnel.Tonrow.Songs;
using Varnel.Tonrow.Utils;

namespace Varnel.Tonrow.Ads;

/// <summary>
/// Puts the adverts and the prompts between games into the running game: the advert facade with
/// the on-screen presenter, the prompt rules, the screens' dialog hooks, and the house adverts fed
/// from the store's songs. <see cref="Debug"/> opens one of these screens on request
/// (--show-dialog), for screenshots and for trying them by hand.
/// </summary>
public static class AdScreens
{
    /// <summary>How many of the store's songs the house adverts rotate through.</summary>
    public const int MAX_SONG_CREATIVES = 12;
    public static readonly string[] DebugNames = { "rewarded", "interstitial", "banner", "native", "rate", "purchase" };

    public static AdScreenPresenter Presenter { get; private set; }

    /// <summary>
    /// How the house services behave in the game that starts next, when its host sets it before the
    /// start-up (a test, the random player's long runs: faults on a seeded schedule); null for the
    /// built-in behaviour. Forgotten with the rest of the game's state.
    /// </summary>
    public static HouseAdSettings HouseSettings { get; set; }

    static List<SongDataModel> _creativesFrom;
    static int _creativesCount = -1;
    static IReadOnlyList<HouseAdCreative> _creatives;

    static AdScreens() => Engine.RegisterReset(() =>
    {
        Presenter = null;
        HouseSettings = null;
        _creativesFrom = null;
        _creativesCount = -1;
        _creatives = null;
    });

    /// <summary>Idempotent: a second call keeps what the first one made.</summary>
    public static void Install(HouseAdSettings houseSettings = null)
    {
        if (DialogHooks.Current is not GameDialogHooks) DialogHooks.Current = new GameDialogHooks();
        HouseAdCatalog.Source ??= StoreCreatives;
        Presenter ??= new AdScreenPresenter();
        if (AdManager.HasInstance) AdManager.Instance.Presenter = Presenter;
        else AdManager.Create(Presenter, houseSettings ?? HouseSettings);
        VadodOvorEventHandler.Create();
    }

    /// <summary>
    /// The catalogue's songs (hot songs first; never the player's own) as house adverts, then the built-in backgrounds. Built
    /// again only when the store's list changes; an empty store gives the built-in list.
    /// </summary>
    public static IReadOnlyList<HouseAdCreative> StoreCreatives()
    {
        var store = GameManager.HasInstance ? GameManager.Instance.StoreData : null;
        var all = store?.listAllSongs;
        if (all == null || all.Count == 0) return HouseAdCatalog.BuiltIn;
        if (_creatives != null && ReferenceEquals(all, _creativesFrom) && all.Count == _creativesCount) return _creatives;

        var list = new List<HouseAdCreative>(MAX_SONG_CREATIVES + 2);
        var seen = new HashSet<string>();
        void Add(SongDataModel s)
        {
            if (s == null || list.Count >= MAX_SONG_CREATIVES || string.IsNullOrEmpty(s.storeID) || string.IsNullOrEmpty(s.name)) return;
            // The player's own songs are theirs already: an advert of one as "New song" would sell them their own file.
            if (AssetDownloader.IsOwnSong(s.songURL) || s.category == OwnSongs.CATEGORY) return;
            if (!seen.Add(s.storeID)) return;
            list.Add(new HouseAdCreative(HouseAdKind.Song, s.storeID, s.name, HouseAdCatalog.SongBody(s.author), "Play now"));
        }
        if (store.listHotSongs != null) foreach (var s in store.listHotSongs) Add(s);
        foreach (var s in all) Add(s);
        foreach (var c in HouseAdCatalog.BuiltIn) if (c.kind == HouseAdKind.Background) list.Add(c);
        _creativesFrom = all;
        _creativesCount = all.Count;
        _creatives = list.Count > 0 ? list : HouseAdCatalog.BuiltIn;
        return _creatives;
    }

    // ---- --show-dialog ----

    /// <summary>
    /// Opens the screen named by <see cref="GameOptions.ShowDialog"/>: at once over a song started
    /// with --play, otherwise once the home screen is up. Unknown names are logged and ignored.
    /// </summary>
    public static void Debug(GameOptions options)
    {
        string name = options?.ShowDialog;
        if (string.IsNullOrEmpty(name)) return;
        if (Array.IndexOf(DebugNames, name) < 0)
        {
            HLog.W("AdScreens", "--show-dialog: no screen named '" + name + "' (" + string.Join(", ", DebugNames) + ")");
            return;
        }
        if (options.Play != null)
        {
            Install();
            Routines.Start(ShowWhenReady(name));
        }
        else GameInitializer.EnteredGame += () => Routines.Start(ShowWhenReady(name));
    }

    static readonly WaitForSecondsRealtime Poll = new(0.25f);

    static IEnumerator ShowWhenReady(string name)
    {
        yield return new WaitForSecondsRealtime(0.8f);
        for (int tries = 0; tries < 240; tries++)
        {
            if (TryShow(name)) yield break;
            yield return Poll;
        }
        HLog.W("AdScreens", "--show-dialog " + name + ": nothing to show");
    }

    static bool TryShow(string name)
    {
        switch (name)
        {
            case "rate": DialogHooks.Current.OpenRate(); return true;
            // For a look at the card, also while nothing is for sale (when between games it stays shut).
            case "purchase": DialogHooks.Current.OpenPurchaseSuggestion(PurchaseSuggestion.Choose() ?? new PurchaseOffer(PurchaseOfferKind.Coins, null, -1)); return true;
        }
        if (!AdManager.HasInstance) return false;
        var m = AdManager.Instance;
        switch (name)
        {
            case "rewarded":
                // Asked only once one is loaded, so the request does not answer "not ready".
                return Loaded(m, AdFormat.Rewarded) && m.ShowRewardAd(earned => HLog.D("AdScreens", "rewarded advert earned: " + earned));
            case "interstitial": return m.ShowInterstitialAd(true);
            case "banner": return m.ShowBanner(AdManager.ANCHOR_BOTTOM);
            case "native": return m.ShowNative(0.5f, 0.5f, 0.9f, "default");
        }
        return false;
    }

    static bool Loaded(AdManager m, AdFormat format)
    {
        foreach (var a in m.adNetworks)
        {
            if (a is not HouseAdNetwork h) continue;
            foreach (var u in h.Service.Units) if (u.format == format && u.IsLoaded) return true;
        }
        return false;
    }
}
