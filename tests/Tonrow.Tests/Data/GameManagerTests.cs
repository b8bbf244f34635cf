/*
 * Runs GameManager through launches, refreshes and restarts against a temporary data folder and,
 * where downloads matter, a local test content server. The usual path is to set the server
 * address, launch with DataBoot, fetch the versions, and then refresh the store or configuration,
 * which compares the wanted version with the one in hand. Results are checked in memory, on disk,
 * in the log and by the number of HTTP requests started. Other tests cover catalogue parsing,
 * fonts, rewards, the last played level and achievements. Restart drops the statics but keeps the
 * files, which is how the tests tell saved data from remembered data.
 */
using System.Text.Json;
using Varnel.Platform;
using Varnel.Tonrow.Core;
using Varnel.Tonrow.Data;
using Varnel.Tonrow.Events;

namespace Varnel.Tonrow.Tests.Data;

[Collection("World")]
public class GameManagerTests
{
    /// <summary>
    /// Turns a refresh with two callbacks into a return value: (true, null) when new data was
    /// taken, (false, null) when the data in hand stays, and (null, text) when the error callback
    /// ran.
    /// </summary>
    static (bool? updated, string error) Run(DataWorld w, Action<Action<bool>, Action<string>> refresh)
    {
        bool? updated = null;
        string error = null;
        // A separate flag is needed because updated stays null after an error, so it cannot say
        // whether the refresh has ended.
        bool done = false;
        refresh(u => { updated = u; done = true; }, e => { error = e; done = true; });
        // Transfers take real time, so the clock follows the wall clock; a refresh that calls
        // neither callback ends in a TimeoutException.
        w.RunRealtime(() => done);
        return (updated, error);
    }

    /// <summary>
    /// Fetches the version numbers and fails the test on an error. It comes before a store or
    /// configuration refresh, which decides by those numbers whether there is anything to do.
    /// </summary>
    static bool Versions(DataWorld w, GameManager gm)
    {
        bool done = false; string error = null;
        gm.RefreshGameVersionsData(() => done = true, e => { error = e; done = true; });
        w.RunRealtime(() => done);
        Assert.Null(error);
        return done;
    }

    [Fact]
    public void The_built_in_configuration_sets_every_field()
    {
        using var w = new DataWorld();
        var gm = DataBoot.Launch();
        var json = JsonDocument.Parse(Resources.LoadText("config")).RootElement;
        var keys = json.EnumerateObject().Select(p => p.Name).ToList();
        var fields = typeof(GameConfigModel).GetFields().Select(f => f.Name).ToList();
        // The comparison is sensitive to order, so a new field in GameConfigModel also needs its
        // key at the same place in the built-in config.
        Assert.Equal(fields, keys); // every field, in the record's order
        Assert.Equal(1, gm.configs.configVersion);
        Assert.Equal(300, gm.configs.secondsPerLife);
        Assert.Equal(7, gm.configs.dailyrewardDiamonds.Count);
        Assert.Equal(7, gm.configs.dailyrewardLives.Count);
        Assert.NotEmpty(gm.configs.defaultSpeedTable);
        // Values and prices are kept in two separate lists, so their lengths have to agree.
        Assert.Equal(gm.configs.iap_values.Count, gm.configs.iap_prices.Count);
        Assert.Equal(gm.configs.lives_exchange_values.Count, gm.configs.lives_exchange_prices.Count);
        Assert.Equal(1, gm.versionsData.config);
    }

    [Fact]
    public void Missing_built_in_resources_fall_back_to_empty_records()
    {
        using var w = new DataWorld();
        var empty = Path.Combine(w.Dir, "no-assets");
        Directory.CreateDirectory(empty);
        // Resources.Root is static; it is remembered here and put back in the finally block so
        // that later tests find the real assets.
        var previous = Resources.Root;
        Resources.Root = empty;
        try
        {
            var gm = GameManager.Instance;
            gm.LoadLocalGameVersions();
            gm.LoadGameConfigDataFromLocal();
            gm.LoadStoreDataFromLocal();
            Assert.Equal(0, gm.versionsData.store);
            // With no file to read, these values come from the defaults of a new configuration
            // record.
            Assert.Equal(3600, gm.configs.TIME_DISCONNECT_ALLOW);
            Assert.Equal(0.1f, gm.configs.TIME_SYNC_LIMIT);
            Assert.Null(gm.storeData.listAllSongs);
            Assert.True(w.Logged("Could not load the built-in store data", LogLevel.Warning));

            // No network and no store in hand: nothing usable, so an error.
            NetRequest.IsNetworkReachable = () => false;
            var (_, error) = Run(w, gm.RefreshStoreData);
            // Keeping the data in hand is reported as false elsewhere, but here there are no songs
            // to keep, so the error callback runs.
            Assert.Equal("Fail to load store data file", error);

            gm.RefreshAchievementData(null, null);
            Assert.True(w.Logged("Can't read achievement data from resource =.=", LogLevel.Warning));
        }
        finally { Resources.Root = previous; }
    }

    [Fact]
    public void The_start_count_rises_by_one_per_launch()
    {
        using var w = new DataWorld();
        DataBoot.Launch();
        Assert.Equal(1, GameManager.Instance.gameData.numStart);
        Assert.True(w.Logged("No local game data found, creating new one..."));
        // After the restart only the saved file can supply the 1 that the second launch raises to
        // 2.
        w.Restart();
        DataBoot.Launch();
        Assert.Equal(2, GameManager.Instance.gameData.numStart);
        // The exact text guards the saved format: compact, in field order, with a null member
        // written out.
        Assert.Equal("{\"numStart\":2,\"lastPlaySongID\":null}", File.ReadAllText(w.PathOf("game_state_data")));
    }

    [Fact]
    public void Catalogue_types_choose_one_list_and_categories_group_the_normal_songs()
    {
        using var w = new DataWorld();
        var gm = GameManager.Instance;
        var store = new StoreDataModel();
        Assert.False(gm.ParseStoreData("", store));
        // Type 0 goes to all songs, 1 to hot and 2 to new. Song 5 has type 7 and is only logged,
        // without failing the whole parse.
        Assert.True(gm.ParseStoreData(DataBoot.Catalogue(
            (1, "a", 0, "Classic", "u"), (2, "b", 1, "Classic", "u"), (3, "c", 2, "Pop", "u"),
            (4, "d", 0, "Pop", "u"), (5, "e", 7, "Classic", "u")), store));
        // A type the game does not know is not placed anywhere.
        Assert.Equal(new[] { "a", "d" }, store.listAllSongs.Select(s => s.storeID));
        Assert.True(w.Logged("impossible type 7"));
        Assert.Equal(new[] { "b" }, store.listHotSongs.Select(s => s.storeID));
        Assert.Equal(new[] { "c" }, store.listNewSongs.Select(s => s.storeID));
        Assert.Equal(new[] { "Classic", "Pop" }, gm.catagorySongs.Keys);
        // Three songs carry the category Classic, but b is hot and e has an unknown type, so just
        // a is grouped.
        Assert.Equal(new[] { "a" }, gm.catagorySongs["Classic"].Select(s => s.storeID));
        Assert.Equal("d", store.GetSongDataModelById(4).storeID);
        Assert.Null(store.GetSongDataModelById(2)); // a hot song is not among all songs
        gm.storeData = store;
        // The ids returned are the storeID texts, not the numeric ID column used by
        // GetSongDataModelById.
        Assert.Equal(new[] { "a", "d" }, gm.GetAllSongIds());
    }

    [Fact]
    public void Equal_versions_download_nothing()
    {
        using var w = new DataWorld();
        using var server = new TestContentServer(Path.Combine(w.Dir, "content"));
        DataSettings.ContentServer = server.Url;
        var gm = DataBoot.Launch();
        // The store in hand has version 1 and a song, matching the server's store version, so the
        // refresh has no reason to fetch.
        gm.storeData = new StoreDataModel { version = 1, listAllSongs = new() { new SongDataModel { storeID = "x" } } };
        server.Versions(1, 1);
        int before = NetRequest.HttpRequestsStarted;
        Versions(w, gm);
        // The one request is for the version file; the count must stay there after both refreshes
        // below.
        Assert.Equal(before + 1, NetRequest.HttpRequestsStarted);
        Assert.Equal((false, null), Run(w, gm.RefreshGameConfigData));
        Assert.Equal((false, null), Run(w, gm.RefreshStoreData));
        Assert.Equal(before + 1, NetRequest.HttpRequestsStarted);
        Assert.True(w.Logged("No changed in game config version, skipping updates..."));
        Assert.True(w.Logged("No changes to store data, skipping updates..."));
        Assert.Equal("{\"config\":1,\"store\":1,\"achievement\":0,\"leveltable\":0,\"events\":0,\"localization\":0}", File.ReadAllText(w.PathOf("version")));
    }

    [Fact]
    public void A_newer_store_is_downloaded_once_and_served_from_the_device_on_the_next_launch()
    {
        using var w = new DataWorld();
        using var server = new TestContentServer(Path.Combine(w.Dir, "content"));
        DataSettings.ContentServer = server.Url;
        server.Versions(1, 5);
        server.Write("store", DataBoot.Catalogue((1, "one", 0, "Classic", "{server}/songfiles/one.mid"), (2, "two", 0, "Classic", "builtin:songfiles/two.mid")));
        var gm = DataBoot.Launch();
        gm.storeData = new StoreDataModel { version = 1, listAllSongs = new() { new SongDataModel { storeID = "old" } } };

        Versions(w, gm);
        Assert.Equal((false, null), Run(w, gm.RefreshGameConfigData)); // config 1 = 1
        int before = NetRequest.HttpRequestsStarted;
        Assert.Equal((true, null), Run(w, gm.RefreshStoreData));
        Assert.Equal(before + 1, NetRequest.HttpRequestsStarted);
        Assert.Equal(5, gm.storeData.version);
        Assert.Equal(new[] { "one", "two" }, gm.storeData.listAllSongs.Select(s => s.storeID));
        // The {server} mark in the catalogue has been replaced by the real address by the time the
        // song is in the list.
        Assert.Equal(server.Url + "/songfiles/one.mid", gm.storeData.listAllSongs[0].songURL);
        Assert.Equal(2, gm.catagorySongs["Classic"].Count);
        // The version is saved along with the songs, so the device copy can be matched with a
        // wanted version later.
        Assert.Contains("\"version\":5", File.ReadAllText(w.PathOf("store")));
        Assert.True(w.Logged("New game store data loaded, version: 5"));
        // The same version again is in hand already.
        Assert.Equal((false, null), Run(w, gm.RefreshStoreData));

        // Next launch: built-in catalogue first, then the refresh finds version 5 in the cache.
        w.Restart();
        // The restart has cleared the static settings, so the address is set again, and before the
        // launch as in the first run.
        DataSettings.ContentServer = server.Url;
        gm = DataBoot.Launch();
        gm.storeData = new StoreDataModel { version = 1, listAllSongs = new() { new SongDataModel { storeID = "old" } } };
        Versions(w, gm);
        // The count is taken after Versions, because fetching the version file costs a request of
        // its own.
        before = NetRequest.HttpRequestsStarted;
        Assert.Equal((true, null), Run(w, gm.RefreshStoreData));
        // The refresh reports true without a request: the songs in hand were replaced, but from
        // the copy on the device.
        Assert.Equal(before, NetRequest.HttpRequestsStarted);
        Assert.Equal(new[] { "one", "two" }, gm.storeData.listAllSongs.Select(s => s.storeID));
    }

    [Fact]
    public void A_downloaded_configuration_takes_the_version_it_was_asked_for()
    {
        using var w = new DataWorld();
        using var server = new TestContentServer(Path.Combine(w.Dir, "content"));
        DataSettings.ContentServer = server.Url;
        server.Versions(4, 1);
        // The file claims version 3 while the server's version list says 4.
        server.Write("config", "{\"configVersion\":3,\"secondsPerLife\":120,\"storeDataURL\":\"{server}/store\"}");
        var gm = DataBoot.Launch();
        Versions(w, gm);
        Assert.Equal((true, null), Run(w, gm.RefreshGameConfigData));
        // The version asked for wins over the one in the file. Had 3 been kept, it would still
        // differ from the wanted 4 at the next comparison.
        Assert.Equal(4, gm.configs.configVersion);
        Assert.Equal(120, gm.configs.secondsPerLife);
        Assert.Equal(server.Url + "/store", gm.configs.storeDataURL);
        Assert.Contains("\"configVersion\":4", File.ReadAllText(w.PathOf("config")));
    }

    [Theory]
    [InlineData("store")]
    [InlineData("config")]
    [InlineData("song")]
    public void An_answer_that_cannot_be_read_is_not_kept_and_the_next_refresh_asks_again(string kind)
    {
        using var w = new DataWorld();
        using var server = new TestContentServer(Path.Combine(w.Dir, "content"));
        DataSettings.ContentServer = server.Url;
        // Just the kind under test is put at version 2; whatever stays at 1 equals the built-in
        // version and causes no download.
        server.Versions(kind == "config" ? 2 : 1, kind == "store" ? 2 : 1);
        var gm = DataBoot.Launch();
        Versions(w, gm);
        var song = new SongDataModel { storeID = "solace", songURL = server.Url + "/songfiles/solace.mid", version = 1 };
        // The download database is keyed by URL, so this has to be the same address the game asks
        // for.
        string url = kind switch { "store" => server.Url + "/store", "config" => gm.configURL, _ => song.songURL };
        string file = kind == "song" ? "songfiles/solace.mid" : kind;

        // A captive portal answers in the server's place, under the version the game wants.
        server.Write(file, "<html><body>Sign in to continue</body></html>");
        // Makes one attempt for the chosen kind and tells whether the answer was used. Calling it
        // twice with the same version shows that the first failure left nothing behind.
        bool? Attempt()
        {
            if (kind == "store") return Run(w, gm.RefreshStoreData).updated;
            if (kind == "config") return Run(w, gm.RefreshGameConfigData).updated;
            bool? parsed = null;
            var loader = new SceneObject("game scene").AddComponent<LevelLoader>();
            // The handlers are attached before the download starts, so a quick answer cannot be
            // missed.
            loader.OnSongParsed += (ok, _) => parsed = ok;
            // The sign-in page downloads without trouble and fails only in parsing, so a download
            // error here would mean that something else went wrong.
            loader.OnDownloadSongError += e => Assert.Fail(e);
            loader.DownLoadAndCacheSongData(song);
            w.RunRealtime(() => parsed != null);
            return parsed;
        }
        Assert.False(Attempt());
        // If the page were kept under this URL, the second attempt would read it from the cache
        // and never reach the server.
        Assert.False(AssetDownloader.Database.assets.ContainsKey(url));
        Assert.True(w.Logged("was not usable; it is not kept", LogLevel.Warning));

        // Once the real server answers again, the same version is fetched and used.
        if (kind == "song") File.WriteAllBytes(Path.Combine(server.Folder, file), Resources.LoadBytes("songfiles/solace"));
        else if (kind == "store") server.Write("store", DataBoot.Catalogue((1, "fresh", 0, "Classic", "{server}/songfiles/fresh.mid")));
        else server.Write("config", "{\"configVersion\":2,\"secondsPerLife\":120,\"storeDataURL\":\"{server}/store\"}");
        // Neither the version nor the URL has changed since the failed attempt, so success here
        // depends on the bad answer having been dropped.
        Assert.True(Attempt());
        Assert.True(AssetDownloader.Database.assets.ContainsKey(url));
        if (kind == "store") Assert.Equal("fresh", gm.storeData.listAllSongs.Single().storeID);
        if (kind == "config") Assert.Equal(120, gm.configs.secondsPerLife);
    }

    [Fact]
    public void Failures_keep_the_data_in_hand()
    {
        using var w = new DataWorld();
        using var server = new TestContentServer(Path.Combine(w.Dir, "content"));
        DataSettings.ContentServer = server.Url;
        var gm = DataBoot.Launch();
        // The reference is kept so that Assert.Same can show later that the store object itself
        // was never swapped.
        var store = gm.storeData = new StoreDataModel { version = 1, listAllSongs = new() { new SongDataModel { storeID = "kept" } } };

        // No version file on the server: the local versions stay.
        bool done = false;
        // A missing version file still ends in the success callback, since the local versions are
        // good enough to go on with.
        gm.RefreshGameVersionsData(() => done = true, e => Assert.Fail(e));
        w.RunRealtime(() => done);
        Assert.True(w.Logged("Failed to download game versions data from the Internet, using local one"));

        // A newer store that is not a catalogue, then one without songs: neither replaces the songs in hand.
        gm.versionsData.store = 2;
        // The server has no version file in this test, so the wanted version is set by hand to
        // make the refresh ask for the store.
        server.Write("store", "<html>oops</html>");
        Assert.Equal((false, null), Run(w, gm.RefreshStoreData));
        gm.versionsData.store = 3;
        // With no songs passed in, the catalogue is a header line alone: readable, but empty, and
        // still not allowed to replace the song in hand.
        server.Write("store", DataBoot.Catalogue());
        Assert.Equal((false, null), Run(w, gm.RefreshStoreData));
        Assert.Same(store, gm.storeData);
        Assert.Equal("kept", gm.storeData.listAllSongs.Single().storeID);
        Assert.True(w.Logged("Failed to download game data from the Internet, using local store data"));

        // A broken configuration keeps the built-in one.
        gm.versionsData.config = 9;
        server.Write("config", "{not json");
        Assert.Equal((false, null), Run(w, gm.RefreshGameConfigData));
        Assert.Equal(1, gm.configs.configVersion);

        // Without a content server the game stays offline and says so only in its debug lines.
        DataSettings.ContentServer = null;
        var offline = GameManager.Instance;
        // The manager holds its own copy of the address, so changing DataSettings alone would
        // leave it asking the old server.
        offline.gameVersionURL = DataSettings.GameVersionURL;
        done = false;
        offline.RefreshGameVersionsData(() => done = true, e => Assert.Fail(e));
        // No frames are stepped before this check, so without an address the callback must run
        // before the method returns.
        Assert.True(done);
        Assert.True(w.Logged("Can not connect to the Internet, using local game version data"));
    }

    [Fact]
    public void A_catalogue_cut_short_inside_a_quote_is_refused_and_not_stored()
    {
        using var w = new DataWorld();
        using var server = new TestContentServer(Path.Combine(w.Dir, "content"));
        DataSettings.ContentServer = server.Url;
        var gm = DataBoot.Launch();
        gm.storeData = new StoreDataModel { version = 1, listAllSongs = new() { new SongDataModel { storeID = "old" } } };
        Versions(w, gm);

        // A stray quote in a title is part of it; the songs after it arrive.
        gm.versionsData.store = 2;
        // The quote stands in the middle of a field, here the category column, so it does not open
        // a quoted field and the next row is read normally.
        server.Write("store", DataBoot.Catalogue((1, "mix", 0, "Dance 12\" Mix", "u"), (2, "after", 0, "Classic", "u")));
        Assert.Equal((true, null), Run(w, gm.RefreshStoreData));
        Assert.Equal(new[] { "mix", "after" }, gm.storeData.listAllSongs.Select(s => s.storeID));
        // Taken while version 2 is stored, to compare with the file after the refused download.
        string stored = File.ReadAllText(w.PathOf("store"));

        // A quote opening a field that never closes: the catalogue is not taken, the refresh says nothing changed.
        gm.versionsData.store = 3;
        // In row 2 the quote is the first character of the name field and nothing closes it, so
        // row 3 is drawn into that field and the text ends inside it.
        server.Write("store", DataBoot.Catalogue((1, "mix", 0, "Classic", "u")) + "2,\"Open,x,u,1,b,0,0,100,240,1,C,,0\n3,C,x,u,1,c,0,0,100,240,1,C,,0\n");
        Assert.Equal((false, null), Run(w, gm.RefreshStoreData));
        Assert.Equal(new[] { "mix", "after" }, gm.storeData.listAllSongs.Select(s => s.storeID));
        Assert.Equal(2, gm.storeData.version);
        // The refused catalogue must not reach the disk either, or the next launch would start
        // from it.
        Assert.Equal(stored, File.ReadAllText(w.PathOf("store")));
        Assert.True(w.Logged("ends inside a quoted field"));
    }

    [Fact]
    public void Fonts_follow_the_language_and_unknown_languages_change_nothing()
    {
        using var w = new DataWorld();
        var fonts = Path.Combine(w.Dir, "assets-fonts");
        Directory.CreateDirectory(Path.Combine(fonts, "Fonts"));
        // Only the choice of font is tested, so 64 bytes are enough content. No Korean file is
        // made, which forces the load failure below.
        File.WriteAllBytes(Path.Combine(fonts, "Fonts", "fontLatin.ttf"), new byte[64]);
        File.WriteAllBytes(Path.Combine(fonts, "Fonts", "fontJapanese.otf"), new byte[64]);
        var previous = Resources.Root;
        Resources.Root = fonts;
        try
        {
            var gm = GameManager.Instance;
            var before = gm.referenceFontAtlas;
            gm.SetupGameFont("Chinese");
            Assert.Same(before, gm.referenceFontAtlas);
            // Korean is a known language whose file is missing: the error is logged and the font
            // in use stays, so the game is not left without one.
            gm.SetupGameFont("Korean");
            Assert.Same(before, gm.referenceFontAtlas);
            Assert.True(w.Logged("Can't load Korean font from resource. No text will be shown", LogLevel.Error));
            gm.SetupGameFont("Japanese");
            Assert.Same(gm.japaneseFont, gm.referenceFontAtlas);
            Assert.NotSame(before, gm.referenceFontAtlas);
            // The Latin font serves as the default, so switching to English must undo the Japanese
            // choice.
            gm.SetupGameFont("English (UK)");
            Assert.Same(gm.defaultFont, gm.referenceFontAtlas);
            Assert.Equal("Fonts/fontLatin", gm.referenceFontAtlas.Name);
        }
        finally { Resources.Root = previous; }
    }

    [Fact]
    public void A_watched_video_pays_the_configured_diamonds()
    {
        using var w = new DataWorld();
        var gm = DataBoot.Launch();
        bool hidden = false;
        GameManager.HideLoadingIndicator = () => hidden = true;
        CurrencySystem.SetCurrency(CurrencyType.Currency_Coin, 10);
        // The three messages cover a watched video, one not completed and one without data. Just
        // the first pays, so the balance rises by videoAdsReward once.
        MessageBus.Annouce(new Message(MessageBusType.RewardVideoDiamond, true));
        MessageBus.Annouce(new Message(MessageBusType.RewardVideoDiamond, false));
        MessageBus.Annouce(new Message(MessageBusType.RewardVideoDiamond));
        // Frames are stepped so that the announced messages reach their listeners before the
        // checks.
        w.Frames(3);
        Assert.True(hidden);
        Assert.Equal(10 + gm.configs.videoAdsReward, CurrencySystem.GetCurrency(CurrencyType.Currency_Coin));
        Assert.True(w.Logged("Video reward view: True"));
        Assert.True(w.Logged("Video reward view: False"));
        Assert.True(w.Logged("Null data in video reward event, skip processing", LogLevel.Warning));
    }

    [Fact]
    public void The_last_played_level_is_remembered_and_saved()
    {
        using var w = new DataWorld();
        var gm = DataBoot.Launch();
        // The level is built by hand, because no game scene runs here to fill in the session.
        gm.sessionData.currentLevel = new LevelDataModel { songData = new SongDataModel { storeID = "song-7" } };
        gm.StoreLastPlayLevel();
        Assert.Same(gm.sessionData.currentLevel, gm.sessionData.lastLevel);
        // The frames give the save time to finish before the restart throws away everything in
        // memory.
        w.Frames(2);
        w.Restart();
        DataBoot.Launch();
        Assert.Equal("song-7", GameManager.Instance.gameData.lastPlaySongID);
    }

    /// <summary>
    /// Stands in for the achievement system by writing down each call. Just the first line of each
    /// CSV text is recorded, enough to tell which text arrived in which argument.
    /// </summary>
    sealed class RecordingAchievements : IGameAchievements
    {
        public readonly List<string> calls = new();
        public void InitializeWithCSV(string propertyData, string achievementData) => calls.Add("init:" + propertyData.Split('\n')[0] + "|" + achievementData.Split('\n')[0]);
        public void RestoreAchievementDataFromDump(string propertyDump, string achievementDump) => calls.Add("restore:" + propertyDump + "|" + achievementDump);
        /// <summary>
        /// The dumps are fixed texts, so the files and the profile can be compared with them
        /// exactly.
        /// </summary>
        public string DumpCurrentProperties() => "ID,value\nnumTurnPlayed,4";
        public string DumpUnlockedAndClaimedAchievements() => "ID,unlocked,claimed\nplay_10,,";
        public bool IsReady => true;
    }

    [Fact]
    public void Achievement_texts_come_from_the_device_once_saved_and_dumps_follow_their_changes()
    {
        using var w = new DataWorld();
        var ach = new RecordingAchievements();
        var gm = DataBoot.Launch();
        GameManager.Achievements = ach;
        gm.LoadLocalAchievementData();
        // Nothing has been saved on the first launch, so there is no dump to load yet.
        Assert.Null(gm.rawPropertyDump);
        gm.RefreshAchievementData(null, null);
        // Single also proves that no restore was attempted when there was no dump.
        Assert.Equal("init:ID,initValue,tag|ID,title,description,icon,conditions,rewards,isActive,isHidden,tag", ach.calls.Single());
        // The first refresh copies the built-in text to the device, where later launches read it.
        Assert.Equal(Resources.LoadText("achievement"), File.ReadAllText(w.PathOf("achievement_data")));

        // A claim announces the change; the dumps land in their files and in the profile.
        MessageBus.Annouce(new Message(MessageBusType.AchievementDataChanged));
        w.Frames(2);
        Assert.Equal("ID,value\nnumTurnPlayed,4", File.ReadAllText(w.PathOf("achievement_data_property_dump")));
        Assert.Equal("ID,unlocked,claimed\nplay_10,,", ProfileHelper.Instance.AchievementUnlockedAndClaimedCSV);

        // The next launch reads the device copies.
        w.Restart();
        var gm2 = DataBoot.Launch();
        var ach2 = new RecordingAchievements();
        GameManager.Achievements = ach2;
        // The extra row exists only in the device copy. It is added before the load, so finding it
        // in rawPropertiesData shows that the built-in text was not used.
        File.WriteAllText(w.PathOf("achievement_data_property"), Resources.LoadText("achievementProperties") + "local,0,\n");
        gm2.LoadLocalAchievementData();
        gm2.RefreshAchievementData(null, null);
        Assert.StartsWith("init:ID,initValue,tag|", ach2.calls.Single());
        Assert.Contains("local,0,", gm2.rawPropertiesData);
        // The progress dump written after the claim in the first launch is read back from its own
        // file, apart from the achievement definitions.
        Assert.Equal("ID,value\nnumTurnPlayed,4", gm2.rawPropertyDump);
    }
}
