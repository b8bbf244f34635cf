/*
 * Checks how remote game settings are fetched, decrypted, cached and applied at start-up, and what
 * a launch falls back on when the network, the answer or the cached copy is bad. A test first
 * prepares a DataWorld: preferences, a clock or reachability hook, a local HTTP server. Launch
 * then builds the settings manager and runs frames until its server reports the fetch done, and
 * the test reads the settings, the preferences, the log and the request count. Restart stands for
 * closing and reopening the game on the same folder, so values meant to outlive it must reach the
 * preferences file first. Manager, preferences and hooks are static state shared through the
 * process, which makes the order of these steps matter.
 */
using System.Net;
using System.Text;
using Varnel.Platform;
using Varnel.Tonrow.Ads;
using Varnel.Tonrow.ContentServer;
using Varnel.Tonrow.Data;
using Varnel.Tonrow.Events;
using Varnel.Tonrow.Utils;

namespace Varnel.Tonrow.Tests.Data;

/// <summary>
/// Classes in one xUnit collection do not run in parallel. These tests replace static hooks and
/// read singletons, so a parallel test on the same state would disturb them.
/// </summary>
[Collection("World")]
public class RemoteSettingsTests
{
    /// <summary>
    /// The values differ from the defaults checked in AssertDefaults (1234 against 1000, 7 against
    /// 500, 77 against 1000), so a test can tell which source won. Tests derive variants by text
    /// replacement; if "GameVersion":"2.0" or 1234 were respelled here, Replace would silently
    /// change nothing.
    /// </summary>
    const string Doc = """
        {"GameVersion":"2.0",
         "GameCommonSettings":{"lucky_spin_cost":1234,"gift_box_free_coins":[7]},
         "VersionActiveSetting":{"version":"","bonus_active_time":0,"is_disable_all":false},
         "AdNetworkSetting":{"prioritys":[2,1],"bannerAnchor":1},
         "VadodOvorSettings":{"cost_per_revive":77}}
        """;

    sealed class Session
    {
        public RemoteSettingsManager manager;
        public RemoteServerSelf server;
        /// <summary>
        /// Null until OnFetchDone fires, which is what Launch waits on. True means usable settings
        /// were obtained, also when they came from the cache after a failed request; false means
        /// neither source gave any.
        /// </summary>
        public bool? fetched;
        public int loadedEvents;
    }

    /// <summary>
    /// Starts the settings code as a game launch would and returns once the fetch has reported its
    /// result. The event listener is added before the manager exists, and the url and handler are
    /// set before frames run, so nothing raised during those frames is missed. An empty url leaves
    /// only the cache to answer.
    /// </summary>
    static Session Launch(DataWorld w, string url, bool withChild = true)
    {
        var s = new Session();
        EventManager.Instance.AddListener<OnRemoteConfigLoaded>(_ => s.loadedEvents++, true);
        s.manager = RemoteSettingsManager.Create();
        s.server = (RemoteServerSelf)s.manager.remoteServer;
        s.server.url = url;
        s.server.OnFetchDone += ok => s.fetched = ok;
        if (withChild) new SceneObject("settings reader").AddComponent<VadodOvorSettingsManager>();
        w.RunRealtime(() => s.fetched != null);
        return s;
    }

    /// <summary>
    /// Uses the key and IV the client decrypts with, so the result serves both as a server answer
    /// and as a cached document, because the cache stores the answer still encrypted.
    /// </summary>
    static string Encrypted(string doc) => RemoteServerSelf.Encrypt(doc, DataSettings.RemoteSettingsKey, DataSettings.RemoteSettingsIV);

    /// <summary>
    /// Two of these sections are null rather than filled with default values when no document
    /// supplied them: AdNetworkSetting and GameVersion.
    /// </summary>
    static void AssertDefaults(Session s)
    {
        Assert.Equal(1000, s.manager.GameCommonSettings.lucky_spin_cost);
        Assert.Equal(500, s.manager.GameCommonSettings.GetFreeCoin());
        Assert.Equal(1000, VadodOvorSettingsManager.Current.cost_per_revive);
        Assert.Null(s.manager.AdNetworkSetting);
        Assert.Null(s.manager.GameVersion);
    }

    [Fact]
    public void A_first_launch_without_network_keeps_every_default()
    {
        using var w = new DataWorld();
        NetRequest.IsNetworkReachable = () => false;
        var s = Launch(w, "http://127.0.0.1:1/remote-settings");
        Assert.False(s.fetched);
        Assert.Equal(0, s.loadedEvents);
        AssertDefaults(s);
        Assert.True(w.Logged("[REMOTE SELF] Network is not reachable", LogLevel.Error));

        // With the network "up" but nothing listening, the same.
        w.Restart();
        s = Launch(w, "http://127.0.0.1:1/remote-settings");
        Assert.False(s.fetched);
        AssertDefaults(s);
        // A failed fetch must not write a cache entry, or the next launch would take it for a
        // document.
        Assert.Equal("", PlayerPrefs.GetString(ModulePlayerPrefManager.KEY_REMOTE_CONFIG));
    }

    [Fact]
    public async Task The_content_server_document_is_decrypted_cached_and_then_used_without_a_request()
    {
        using var w = new DataWorld();
        var content = Path.Combine(w.Dir, "content");
        Directory.CreateDirectory(content);
        // The content server replaces {server} with its own base address, which the GameVersion
        // assertion below uses to prove that the document passed through it.
        File.WriteAllText(Path.Combine(content, "remote-settings.json"), Doc.Replace("\"GameVersion\":\"2.0\"", "\"GameVersion\":\"{server}\""));
        // Port 0 lets the system pick a free port; the returned url carries the real one.
        var (app, url) = await ContentServerApp.StartAsync(new ContentServerOptions { ContentRoot = content, Urls = "http://127.0.0.1:0" });
        try
        {
            // The counter runs on across launches, so the test compares differences from a reading
            // taken just before.
            int before = NetRequest.HttpRequestsStarted;
            var s = Launch(w, url + "/remote-settings");
            Assert.True(s.fetched);
            Assert.Equal(1, s.loadedEvents);
            Assert.Equal(url, s.manager.GameVersion);
            Assert.Equal(1234, s.manager.GameCommonSettings.lucky_spin_cost);
            Assert.Equal(7, s.manager.GameCommonSettings.GetFreeCoin());
            // The list order is the priority order: [2,1] must arrive as NetworkTwo, then
            // NetworkOne, unsorted.
            Assert.Equal(new[] { AdNetwork.NetworkTwo, AdNetwork.NetworkOne }, s.manager.AdNetworkSetting.prioritys);
            Assert.Equal(BannerAnchor.Top, s.manager.AdNetworkSetting.bannerAnchor);
            Assert.Equal(77, VadodOvorSettingsManager.Current.cost_per_revive);
            Assert.Equal(250, VadodOvorSettingsManager.Current.coin_start_game); // absent keys keep their defaults

            // A reader made after the document arrived still gets it.
            Varnel.Platform.SceneObject.Destroy(VadodOvorSettingsManager.Instance.gameObject);
            w.Frames(1);
            // Back at the default once the reader is gone, so the 77 read below can only come from
            // the late reader picking up the loaded document.
            Assert.Equal(1000, VadodOvorSettingsManager.Current.cost_per_revive);
            new SceneObject("late reader").AddComponent<VadodOvorSettingsManager>();
            w.Frames(1);
            Assert.Equal(77, VadodOvorSettingsManager.Current.cost_per_revive);
            Assert.Equal(before + 1, NetRequest.HttpRequestsStarted);

            // The cache is the encrypted answer and the time of the fetch.
            string cached = PlayerPrefs.GetString(ModulePlayerPrefManager.KEY_REMOTE_CONFIG);
            Assert.DoesNotContain("lucky_spin_cost", cached);
            Assert.InRange(PlayerPrefs.GetInt(ModulePlayerPrefManager.KEY_REMOTE_CONFIG_LAST_TIME), GameUtilitiesHelper.GetCurrentTimeStamp() - 5, GameUtilitiesHelper.GetCurrentTimeStamp());

            // A new launch within the interval reads the cache and asks nobody.
            w.Restart();
            before = NetRequest.HttpRequestsStarted;
            s = Launch(w, url + "/remote-settings");
            Assert.True(s.fetched);
            Assert.Equal(1234, s.manager.GameCommonSettings.lucky_spin_cost);
            Assert.Equal(before, NetRequest.HttpRequestsStarted);
            Assert.True(w.Logged("[REMOTE SELF] Not valid to fetching now!"));

            // Once the interval has passed it fetches again.
            w.Restart();
            // Moves the clock one hour past the interval, so the stored fetch time counts as
            // expired without waiting.
            GameUtilitiesHelper.LocalNow = () => DateTime.Now.AddHours(DataSettings.RemoteSettingsHoursInterval + 1);
            before = NetRequest.HttpRequestsStarted;
            s = Launch(w, url + "/remote-settings");
            Assert.True(s.fetched);
            Assert.Equal(before + 1, NetRequest.HttpRequestsStarted);
        }
        finally { await app.StopAsync(); }
    }

    [Fact]
    public void The_request_posts_the_apps_identity_as_the_form_field_data()
    {
        using var w = new DataWorld();
        using var server = new TestHttpServer();
        string form = null;
        server.Map("/rs", async (ctx, ct) =>
        {
            form = await new StreamReader(ctx.Request.InputStream).ReadToEndAsync(ct);
            var body = Encoding.UTF8.GetBytes(Encrypted(Doc));
            ctx.Response.ContentLength64 = body.Length;
            await ctx.Response.OutputStream.WriteAsync(body, ct);
        });
        // Launch returns after the answer has been handled, so the handler has filled form by
        // then.
        Launch(w, server.Url("/rs"));
        var fields = System.Web.HttpUtility.ParseQueryString(form);
        // ParseQueryString has already undone the form encoding, so this compares the plain JSON,
        // including its key order and lack of spaces.
        Assert.Equal("{\"appid\":\"" + DataSettings.AppId + "\",\"version\":\"" + Application.version + "\"}", fields["data"]);
    }

    [Theory]
    [InlineData("not the document")]
    [InlineData("another key")]
    [InlineData("too large")]
    public void An_answer_that_cannot_be_used_keeps_the_last_good_document_and_is_asked_again_next_launch(string answer)
    {
        using var w = new DataWorld();
        using var server = new TestHttpServer();
        string good = Encrypted(Doc);
        PlayerPrefs.SetString(ModulePlayerPrefManager.KEY_REMOTE_CONFIG, good);
        PlayerPrefs.SetInt(ModulePlayerPrefManager.KEY_REMOTE_CONFIG_LAST_TIME, 0); // old: a fetch is due
        // Three ways to fail: text that is not an encrypted document, a document encrypted with a
        // different key and IV, and a correctly encrypted one whose 300,000 character version
        // pushes it over the size limit.
        byte[] body = answer switch
        {
            "not the document" => Encoding.UTF8.GetBytes("<html>Sign in to the hotel network</html>"),
            "another key" => Encoding.UTF8.GetBytes(RemoteServerSelf.Encrypt(Doc, new string('k', 32), new string('v', 16))),
            _ => Encoding.UTF8.GetBytes(Encrypted(Doc.Replace("\"GameVersion\":\"2.0\"", "\"GameVersion\":\"" + new string('x', 300_000) + "\""))),
        };
        server.Serve("/rs", body);
        var s = Launch(w, server.Url("/rs"));
        // Still true, because the good document in the cache is loaded after the answer is
        // rejected.
        Assert.True(s.fetched);
        Assert.Equal(1, s.loadedEvents);
        Assert.Equal(1234, s.manager.GameCommonSettings.lucky_spin_cost);
        Assert.True(w.Logged(answer == "too large" ? "[REMOTE SELF] Response too large" : "[REMOTE SELF] Fetch fail: ", LogLevel.Error));
        PlayerPrefs.Save();

        // Nothing of the bad answer was kept, and it did not count as a fetch: the next launch asks again.
        w.Restart();
        Assert.Equal(good, PlayerPrefs.GetString(ModulePlayerPrefManager.KEY_REMOTE_CONFIG));
        server.Serve("/rs", Encoding.UTF8.GetBytes(Encrypted(Doc.Replace("1234", "4321"))));
        s = Launch(w, server.Url("/rs"));
        // One request per launch. Had the bad answer updated the fetch time, the second launch
        // would have read the cache and the count would stay at 1.
        Assert.Equal(2, server.Hits("/rs"));
        Assert.Equal(4321, s.manager.GameCommonSettings.lucky_spin_cost);
        Assert.InRange(PlayerPrefs.GetInt(ModulePlayerPrefManager.KEY_REMOTE_CONFIG_LAST_TIME), GameUtilitiesHelper.GetCurrentTimeStamp() - 5, GameUtilitiesHelper.GetCurrentTimeStamp());
    }

    [Fact]
    public void An_oversized_document_an_older_version_cached_is_dropped_and_prefs_json_shrinks()
    {
        using var w = new DataWorld();
        string huge = Encrypted(Doc.Replace("\"GameVersion\":\"2.0\"", "\"GameVersion\":\"" + new string('x', 2_000_000) + "\""));
        PlayerPrefs.SetString(ModulePlayerPrefManager.KEY_REMOTE_CONFIG, huge);
        // A current fetch time makes the cache count as fresh, so its size is the only reason left
        // to refuse it.
        PlayerPrefs.SetInt(ModulePlayerPrefManager.KEY_REMOTE_CONFIG_LAST_TIME, (int)GameUtilitiesHelper.GetCurrentTimeStamp());
        PlayerPrefs.Save();
        Assert.True(new FileInfo(w.PathOf(PlayerPrefs.FileName)).Length > 2_000_000);

        w.Restart();
        var s = Launch(w, ""); // no endpoint: only the cache could answer
        Assert.False(s.fetched);
        AssertDefaults(s);
        Assert.True(w.Logged("the cached document is larger than", LogLevel.Warning));
        // The test does not save after the launch, so the shrunken file shows that the drop itself
        // reached the disk.
        Assert.True(new FileInfo(w.PathOf(PlayerPrefs.FileName)).Length < 10_000);
    }

    [Fact]
    public void A_server_error_falls_back_to_the_cache()
    {
        using var w = new DataWorld();
        using var server = new TestHttpServer();
        PlayerPrefs.SetString(ModulePlayerPrefManager.KEY_REMOTE_CONFIG, Encrypted(Doc));
        GameTestingStatus.Instance.IsTestingRemote = true; // always fetch
        server.Serve("/rs", Encoding.UTF8.GetBytes("down"), status: 503);
        var s = Launch(w, server.Url("/rs"));
        Assert.True(s.fetched);
        // A single hit: the 503 leads straight to the cache, with no second attempt.
        Assert.Equal(1, server.Hits("/rs"));
        Assert.Equal(1234, s.manager.GameCommonSettings.lucky_spin_cost);
        Assert.True(w.Logged("[REMOTE SELF] HTTP/1.1 503 Service Unavailable", LogLevel.Error));
        Assert.True(w.Logged("[REMOTE SELF] Try to load from cache"));
    }

    [Fact]
    public void A_section_of_the_wrong_shape_keeps_its_previous_value()
    {
        using var w = new DataWorld();
        // Each entry fails differently: an array where an object belongs, text where a number
        // belongs, an explicit null, and GameVersion missing altogether. The document as a whole
        // still counts as loaded, so the event fires once.
        PlayerPrefs.SetString(ModulePlayerPrefManager.KEY_REMOTE_CONFIG, Encrypted(
            """{"GameCommonSettings":[1,2,3],"VadodOvorSettings":{"cost_per_revive":"many"},"AdNetworkSetting":null}"""));
        PlayerPrefs.SetInt(ModulePlayerPrefManager.KEY_REMOTE_CONFIG_LAST_TIME, (int)GameUtilitiesHelper.GetCurrentTimeStamp());
        var s = Launch(w, "");
        Assert.True(s.fetched);
        Assert.Equal(1, s.loadedEvents);
        AssertDefaults(s);
        Assert.True(w.Logged("[REMOTE CONFIG] Get setting fail with error: \n", LogLevel.Error));
        Assert.True(w.Logged("[REMOTE CONFIG] Value of key is null: AdNetworkSetting", LogLevel.Error));
        Assert.True(w.Logged("[REMOTE CONFIG] Key not found: GameVersion", LogLevel.Error));
    }

    [Fact]
    public void The_version_activation_runs_once_per_installation()
    {
        using var w = new DataWorld();
        string doc = "{\"VersionActiveSetting\":{\"version\":\"" + Application.version + "\",\"bonus_active_time\":3600,\"is_disable_all\":true}}";
        // Both rounds use the same document, so only the flag saved by the first can explain the
        // empty call list in the second. The disabling switch holds in both rounds; just the
        // plugin calls are limited to one.
        for (int launch = 0; launch < 2; launch++)
        {
            PlayerPrefs.SetString(ModulePlayerPrefManager.KEY_REMOTE_CONFIG, Encrypted(doc));
            PlayerPrefs.SetInt(ModulePlayerPrefManager.KEY_REMOTE_CONFIG_LAST_TIME, (int)GameUtilitiesHelper.GetCurrentTimeStamp());
            var s = Launch(w, "");
            Assert.True(s.manager.GameCommonSettings.is_disable_for_release);
            Assert.Equal(1, PlayerPrefs.GetInt(RemoteSettingsManager.KEY_VERSION_ACTIVED));
            Assert.Equal(launch == 0 ? new[] { "SetActivity(currentActivity)", "SetActiveTime(3600)" } : Array.Empty<string>(), ActivationPlugin.Calls);
            PlayerPrefs.Save();
            w.Restart();
        }

        // Another version's switches change nothing.
        PlayerPrefs.DeleteKey(RemoteSettingsManager.KEY_VERSION_ACTIVED);
        PlayerPrefs.SetString(ModulePlayerPrefManager.KEY_REMOTE_CONFIG, Encrypted(doc.Replace(Application.version, "0.0.9")));
        var other = Launch(w, "");
        Assert.False(other.manager.GameCommonSettings.is_disable_for_release);
        Assert.Empty(ActivationPlugin.Calls);
        Assert.False(PlayerPrefs.HasKey(RemoteSettingsManager.KEY_VERSION_ACTIVED));
    }
}
