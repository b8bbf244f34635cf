/*
 * Checks the asset downloader against a local HTTP server: what it stores, under which name and
 * version, when it asks the server again, and how failures come back. Most tests go through
 * Cached, which starts one download and then runs frames of the data world until a callback has
 * fired, so a download advances only while frames are being run. The results are read from the
 * callbacks, from the server's hit counts, and from the database with the files it points to.
 * Restart drops the state in memory, so what is read after it has to come from disk. The remaining
 * tests call the naming helpers directly, with no world or server.
 */
using System.Text;
using Varnel.Platform;
using Varnel.Tonrow.Data;

namespace Varnel.Tonrow.Tests.Data;

/// <summary>
/// The downloader instance, its database and Resources.Root are static, so two tests at once would
/// disturb each other. xUnit runs classes of one collection one after the other, and
/// ContentServerTests carries the same name for that reason.
/// </summary>
[Collection("World")]
public class AssetDownloaderTests
{
    /// <summary>
    /// Collects what the callbacks report. Done tests for null and not for length, so an empty body
    /// still counts as an answer.
    /// </summary>
    sealed class Outcome
    {
        public byte[] body;
        public string error;
        public readonly List<float> progress = new();
        public bool Done => body != null || error != null;
    }

    /// <param name="fastFrames">Frames of 1/60 s of the backend clock, run as fast as they go, instead of the clock following the wall clock.</param>
    static Outcome Cached(DataWorld w, string url, int version, bool hide = true, float timeout = 15f, bool withFinished = true,
        bool accept = true, float deadline = 0f, bool fastFrames = false)
    {
        var o = new Outcome();
        // The bytes are recorded before the verdict is returned, so a refused download still shows
        // its body here. The returned value only tells the downloader whether to keep the copy.
        Func<NetRequest, bool> finished = r => { o.body = r.bytes; return accept; };
        AssetDownloader.Instance.DownloadAndCacheAsset(url, version, o.progress.Add, e => o.error = e,
            withFinished ? finished : null, hide, timeout, deadline);
        // Without a finished callback a successful download leaves both body and error null, and
        // Done would stay false. The end is then recognised by no routine being left.
        Func<bool> over = () => o.Done || (!withFinished && Routines.Count == 0);
        if (!fastFrames) w.RunRealtime(over);
        // This loop does the whole work when fastFrames is set; after a realtime run that ended
        // normally the condition already holds and it does nothing. The 20 seconds of wall time
        // keep a stuck download from hanging the run: the outcome comes back unfinished and the
        // caller's assertions fail.
        for (var wall = System.Diagnostics.Stopwatch.StartNew(); !over() && wall.Elapsed < TimeSpan.FromSeconds(20);) w.Frames(1);
        return o;
    }

    static byte[] Bytes(string s) => Encoding.UTF8.GetBytes(s);

    [Fact]
    public void A_second_request_for_the_same_version_is_served_from_the_device_and_survives_a_restart()
    {
        using var w = new DataWorld();
        using var server = new TestHttpServer();
        server.Serve("/songs/a.mid", Bytes("song-a"));
        string url = server.Url("/songs/a.mid");

        var first = Cached(w, url, 3);
        Assert.Equal("song-a", Encoding.UTF8.GetString(first.body));
        Assert.Equal(1, server.Hits("/songs/a.mid"));
        var entry = AssetDownloader.Database.assets[url];
        Assert.Equal(3, entry.version);
        Assert.StartsWith(w.Dir, entry.localPath);
        // With hide on, the name is two signed decimal hashes written together, so a minus sign
        // may also stand in the middle.
        Assert.Matches("^-?[0-9]+-?[0-9]+$", Path.GetFileName(entry.localPath));
        // Both write times are noted so that the second request can be shown to rewrite neither
        // the copy nor the database.
        var written = File.GetLastWriteTimeUtc(entry.localPath);
        var dbWritten = File.GetLastWriteTimeUtc(w.PathOf(AssetDownloader.DB_FILE));

        var second = Cached(w, url, 3);
        Assert.Equal("song-a", Encoding.UTF8.GetString(second.body));
        Assert.Equal(1, server.Hits("/songs/a.mid"));
        // The very same object is expected, not an equal one: a hit leaves the entry alone instead
        // of replacing it.
        Assert.Same(entry, AssetDownloader.Database.assets[url]);
        Assert.Equal(written, File.GetLastWriteTimeUtc(entry.localPath));
        Assert.Equal(dbWritten, File.GetLastWriteTimeUtc(w.PathOf(AssetDownloader.DB_FILE)));

        // A new launch reads the encrypted database back and still needs no request.
        w.Restart();
        // The address must not be readable in the file, which shows that the database is not
        // stored as plain text.
        Assert.DoesNotContain(url, File.ReadAllText(w.PathOf(AssetDownloader.DB_FILE)));
        var afterRestart = Cached(w, url, 3);
        Assert.Equal("song-a", Encoding.UTF8.GetString(afterRestart.body));
        Assert.Equal(1, server.Hits("/songs/a.mid"));
    }

    /// <summary>
    /// The stored version is 1, and both 2 and 0 must lead to a new fetch. The rule is therefore
    /// "different", not "newer": a server that goes back to a lower number still gets its content
    /// through.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(0)]
    public void Another_version_replaces_the_stored_copy(int newVersion)
    {
        using var w = new DataWorld();
        using var server = new TestHttpServer();
        server.Serve("/catalogue.csv", Bytes("old catalogue"));
        string url = server.Url("/catalogue.csv");
        Cached(w, url, 1, hide: false);
        string oldPath = AssetDownloader.Database.assets[url].localPath;
        Assert.Equal("old catalogue", File.ReadAllText(oldPath));

        server.Serve("/catalogue.csv", Bytes("new catalogue"));
        var o = Cached(w, url, newVersion, hide: false);
        Assert.Equal("new catalogue", Encoding.UTF8.GetString(o.body));
        Assert.Equal(2, server.Hits("/catalogue.csv"));
        var entry = AssetDownloader.Database.assets[url];
        Assert.Equal(newVersion, entry.version);
        // The path is read from the new entry and not taken from oldPath, so the test does not
        // depend on both versions sharing one file name.
        Assert.Equal("new catalogue", File.ReadAllText(entry.localPath));
        // The database on disk agrees after a restart.
        w.Restart();
        Assert.Equal(newVersion, AssetDownloader.Database.assets[url].version);
    }

    [Fact]
    public void A_copy_whose_file_vanished_is_fetched_again()
    {
        using var w = new DataWorld();
        using var server = new TestHttpServer();
        server.Serve("/x.mid", Bytes("x"));
        Cached(w, server.Url("/x.mid"), 1);
        // Only the file goes; the entry with the matching version 1 stays. A version match alone
        // must not count as a hit, or the caller would be handed a copy that does not exist.
        File.Delete(AssetDownloader.Database.assets[server.Url("/x.mid")].localPath);
        Assert.Equal("x", Encoding.UTF8.GetString(Cached(w, server.Url("/x.mid"), 1).body));
        Assert.Equal(2, server.Hits("/x.mid"));
        Assert.True(File.Exists(AssetDownloader.Database.assets[server.Url("/x.mid")].localPath));
    }

    [Fact]
    public void A_slow_transfer_that_keeps_moving_never_times_out()
    {
        using var w = new DataWorld();
        using var server = new TestHttpServer();
        var body = new byte[4000];
        new Random(1).NextBytes(body);
        // Twelve pieces 0.25 s apart: three seconds in all, five times the time-out.
        server.ServeSlowly("/slow", body, 12, TimeSpan.FromMilliseconds(250));
        var sw = System.Diagnostics.Stopwatch.StartNew();
        var o = Cached(w, server.Url("/slow"), 1, timeout: 0.6f);
        Assert.Null(o.error);
        Assert.Equal(body, o.body);
        // Twelve pieces have eleven gaps of 0.25 s, about 2.75 s. Passing 2.5 s proves that the
        // transfer really outlived the 0.6 s limit, which therefore counts from the last movement
        // and not from the start.
        Assert.True(sw.Elapsed.TotalSeconds > 2.5);
        Assert.Contains(o.progress, p => p > 0 && p < 1);
        // The list equals its own sorted copy, so progress never steps back; repeated values are
        // allowed.
        Assert.Equal(o.progress.OrderBy(p => p), o.progress);
    }

    [Fact]
    public void A_transfer_is_timed_by_the_wall_clock_not_by_frames_that_run_faster_than_it()
    {
        using var w = new DataWorld();
        using var server = new TestHttpServer();
        var body = new byte[3000];
        new Random(2).NextBytes(body);
        // Pieces 0.2 s apart never stall a one-second limit; headless frames of 1/60 s each, run
        // as fast as they go, pass that second of their clock many times over meanwhile.
        server.ServeSlowly("/slow", body, 3, TimeSpan.FromMilliseconds(200));
        double start = Time.realtimeSinceStartup;
        var o = Cached(w, server.Url("/slow"), 1, timeout: 1f, fastFrames: true);
        // This guards the test itself. The transfer takes about half a second of wall time, and
        // over two seconds must have passed on the frame clock meanwhile. A one-second limit
        // measured on that clock would then have expired, so success shows that it is not used.
        Assert.True(Time.realtimeSinceStartup - start > 2, "the frames did not outrun the transfer, so this proves nothing");
        Assert.Null(o.error);
        Assert.Equal(body, o.body);
    }

    [Fact]
    public void A_stalled_transfer_fails_after_the_time_out_and_changes_nothing()
    {
        using var w = new DataWorld();
        using var server = new TestHttpServer();
        server.Serve("/stall", Bytes("first version"));
        string url = server.Url("/stall");
        Cached(w, url, 1);
        // The text on disk while version 1 is stored, kept for comparison after the failed update.
        var before = File.ReadAllText(w.PathOf(AssetDownloader.DB_FILE));

        server.ServeThenStall("/stall", new byte[1000], 100);
        double start = Time.realtimeSinceStartup;
        var o = Cached(w, url, 1 + 1, timeout: 0.8f);
        double waited = Time.realtimeSinceStartup - start;
        Assert.Equal("Request timed out", o.error);
        Assert.Null(o.body);
        // The lower bound shows that the limit was really waited for. The upper one leaves room
        // for a slow machine and is still far below the default of 15 s.
        Assert.InRange(waited, 0.8, 3.0);
        Assert.False(AssetDownloader.Database.assets.ContainsKey(url)); // the outdated copy went before the fetch
        // The entry is gone from memory, yet the file still holds the text saved with version 1: a
        // failed fetch does not write the database.
        Assert.Equal(before, File.ReadAllText(w.PathOf(AssetDownloader.DB_FILE)));
    }

    [Fact]
    public void Only_an_accepted_answer_is_kept_and_a_kept_copy_the_caller_refuses_goes()
    {
        using var w = new DataWorld();
        using var server = new TestHttpServer();
        server.Serve("/store", Bytes("portal page"));
        string url = server.Url("/store");

        // Refused on arrival: used by nobody, kept nowhere, fetched again next time.
        Assert.Equal("portal page", Encoding.UTF8.GetString(Cached(w, url, 1, accept: false).body));
        Assert.Empty(AssetDownloader.Database.assets);
        // The folder is wholly empty, so a refused answer does not even create the database file.
        Assert.Empty(Directory.GetFiles(w.Dir));
        Cached(w, url, 1);
        Assert.Equal(2, server.Hits("/store"));
        string kept = AssetDownloader.Database.assets[url].localPath;

        // A copy served from the device that the caller refuses (an older release kept it) is dropped.
        Assert.Equal("portal page", Encoding.UTF8.GetString(Cached(w, url, 1, accept: false).body));
        // The count stays at 2, so this body came from the device. The refusal must then remove
        // both the file and the entry, or the same unwanted copy would be served on each later
        // request.
        Assert.Equal(2, server.Hits("/store"));
        Assert.False(File.Exists(kept));
        // Reading the database back after a restart shows that the removal reached the disk and
        // not just memory.
        w.Restart();
        Assert.Empty(AssetDownloader.Database.assets);
        server.Serve("/store", Bytes("catalogue"));
        Assert.Equal("catalogue", Encoding.UTF8.GetString(Cached(w, url, 1).body));
        Assert.Equal(3, server.Hits("/store"));
    }

    [Fact]
    public void A_body_that_trickles_past_the_deadline_fails_however_steadily_it_moves()
    {
        using var w = new DataWorld();
        using var server = new TestHttpServer();
        // A byte every 50 ms never stalls a 0.5 s limit, and would take 50 s in all.
        server.ServeSlowly("/trickle", new byte[1000], 1000, TimeSpan.FromMilliseconds(50));
        // The two limits differ: timeout bounds the pause between pieces, deadline the whole
        // transfer. With a piece each 0.05 s only the 1.5 s deadline can end this one, after
        // roughly 30 bytes. Both limits report the same error text.
        var o = Cached(w, server.Url("/trickle"), 1, timeout: 0.5f, deadline: 1.5f);
        Assert.Equal("Request timed out", o.error);
        Assert.Null(o.body);
        Assert.Contains(o.progress, p => p > 0);
        Assert.Empty(AssetDownloader.Database.assets);
    }

    [Fact]
    public void Http_errors_reach_fail_and_store_nothing()
    {
        using var w = new DataWorld();
        using var server = new TestHttpServer();
        var o = Cached(w, server.Url("/missing.mid"), 1);
        Assert.Equal("HTTP/1.1 404 Not Found", o.error);
        Assert.True(w.Logged("Download error: HTTP/1.1 404 Not Found"));
        Assert.Empty(AssetDownloader.Database.assets);
        // Not even an empty database is written when the first download fails.
        Assert.False(File.Exists(w.PathOf(AssetDownloader.DB_FILE)));

        // Nothing is expected to listen on this port, so there is no HTTP status to report. The
        // wording of a connection error depends on the system, and the test only asks that there
        // is one.
        var refused = Cached(w, "http://127.0.0.1:1/nothing-listens-here", 1);
        Assert.False(string.IsNullOrEmpty(refused.error));
    }

    [Fact]
    public void Without_a_finished_callback_nothing_is_stored()
    {
        using var w = new DataWorld();
        using var server = new TestHttpServer();
        server.Serve("/a", Bytes("a"));
        Cached(w, server.Url("/a"), 1, withFinished: false);
        // The single hit shows that the request did go out; the empty folder below is not the
        // result of skipping it.
        Assert.Equal(1, server.Hits("/a"));
        Assert.Empty(AssetDownloader.Database.assets);
        Assert.Empty(Directory.GetFiles(w.Dir));
    }

    /// <summary>
    /// In the first case the accents go and the percent sign is dropped, but the digits after it
    /// stay: "Bài%20hát" becomes "Bai20hat". In the second only the part after the last slash is
    /// used, and the question mark becomes an underscore.
    /// </summary>
    [Theory]
    [InlineData("/Bài%20hát.mid", "Bai20hat.mid")]
    [InlineData("/dir/Đêm.mid?v=2", "Dem.mid_v=2")]
    public void Visible_names_keep_the_last_part_without_accents_and_percent(string path, string stored)
    {
        using var w = new DataWorld();
        using var server = new TestHttpServer();
        // AbsolutePath gives the path percent-encoded and without the query, which is the form the
        // route is registered under; "/dir/Đêm.mid?v=2" is thus registered without "?v=2".
        server.Serve(new Uri(server.BaseUrl + path).AbsolutePath, Bytes("v"));
        var o = Cached(w, server.Url(path), 1, hide: false);
        Assert.Equal("v", Encoding.UTF8.GetString(o.body));
        Assert.True(File.Exists(w.PathOf(stored)), string.Join(",", Directory.GetFiles(w.Dir).Select(Path.GetFileName)));
    }

    /// <summary>
    /// For these addresses the last part gives no usable file name. The caller still gets the
    /// bytes, but there is no entry, so a later request has to go to the server again.
    /// </summary>
    [Theory]
    [InlineData("/user_data")]        // would replace the player's profile
    [InlineData("/prefs.json")]
    [InlineData("/")]
    [InlineData("/song.bytes")]       // a tile cache's name
    public void Names_that_are_not_safe_are_not_kept_but_the_download_is_used(string path)
    {
        using var w = new DataWorld();
        File.WriteAllText(w.PathOf("user_data"), "{\"life\":5}");
        using var server = new TestHttpServer();
        server.Map(new Uri(server.BaseUrl + path).AbsolutePath, async (ctx, ct) => { ctx.Response.ContentLength64 = 1; await ctx.Response.OutputStream.WriteAsync(new byte[] { 42 }, ct); });
        var o = Cached(w, server.BaseUrl + path, 1, hide: false);
        Assert.Equal(new byte[] { 42 }, o.body);
        Assert.Empty(AssetDownloader.Database.assets);
        Assert.Equal("{\"life\":5}", File.ReadAllText(w.PathOf("user_data")));
        Assert.True(w.Logged("no safe file name", LogLevel.Warning));
    }

    /// <summary>
    /// Two dots, a backslash and a colon each become one underscore, and percent signs are dropped
    /// without decoding. So "..%2F..%2Fetc" gives "_2F_2Fetc", and "..\..\evil" gives four
    /// underscores before "evil". Null means that no name is given: the last part is empty or
    /// belongs to the game's own files. A ".corrupt" ending, with or without a number, is reserved,
    /// while "songs.corrupt.mid" is an ordinary name.
    /// </summary>
    [Theory]
    [InlineData("http://x/a.mid", false, "a.mid")]
    [InlineData("http://x/a/..%2F..%2Fetc", false, "_2F_2Fetc")]
    [InlineData("http://x/..\\..\\evil", false, "____evil")]
    [InlineData("http://x/con:tent", false, "con_tent")]
    [InlineData("http://x/..", false, "_")]
    [InlineData("http://x/config", false, null)]
    [InlineData("http://x/a.tmp123_1", false, null)]
    [InlineData("http://x/analytics.jsonl", false, null)]
    [InlineData("http://x/tonrow.lock", false, null)]
    [InlineData("http://x/user_data.corrupt", false, null)]
    [InlineData("http://x/prefs.json.corrupt.3", false, null)]
    [InlineData("http://x/game_state_data.corrupt.1", false, null)]
    [InlineData("http://x/songs.corrupt.mid", false, "songs.corrupt.mid")]
    [InlineData("http://x/", false, null)]
    [InlineData("", false, null)]
    public void Local_names_are_plain_names_inside_the_data_folder(string url, bool hide, string expected)
    {
        var name = AssetDownloader.LocalFileNameFor(url, hide);
        Assert.Equal(expected, name);
        if (name != null) Assert.True(SafeFileName.IsSafe(name));
    }

    [Fact]
    public void Hidden_names_are_stable_digits()
    {
        var a = AssetDownloader.LocalFileNameFor("http://x/../../a.mid", true);
        Assert.Matches("^-?[0-9]+-?[0-9]+$", a);
        Assert.Equal(a, AssetDownloader.LocalFileNameFor("http://x/../../a.mid", true));
        Assert.NotEqual(a, AssetDownloader.LocalFileNameFor("http://x/../../b.mid", true));
        // Fixed values: the hash must never change between runs or versions, or caches are orphaned.
        Assert.Equal(unchecked((int)2166136261), StableHash.Hash32(""));
        // The hidden name is the hash of the whole address followed by the hash of its last part.
        // The empty string between them makes the plus signs join text; without it the two
        // integers would be added.
        Assert.Equal(StableHash.Hash32("http://x/a.mid") + "" + StableHash.Hash32("a.mid"), AssetDownloader.LocalFileNameFor("http://x/a.mid", true));
    }

    [Fact]
    public void Accents_become_plain_letters()
    {
        // Most accented letters split into a base letter and marks under Unicode normalisation,
        // but Đ has no such decomposition and needs its own rule, hence the two of them here.
        Assert.Equal("Tieng Viet co dau DDyY", AssetDownloader.StripAccents("Tiếng Việt có dấu ĐĐỹỸ"));
        Assert.Equal("plain", AssetDownloader.StripAccents("plain"));
    }

    [Fact]
    public void A_damaged_database_starts_empty()
    {
        using var w = new DataWorld();
        // Written before Database is first touched in this world, because that access reads the
        // file. Damage gives a warning and an empty database, not an exception.
        File.WriteAllText(w.PathOf(AssetDownloader.DB_FILE), "garbage");
        Assert.Empty(AssetDownloader.Database.assets);
        Assert.True(w.Logged("Can't decrypt file", LogLevel.Warning));
    }

    [Fact]
    public void An_entry_pointing_outside_the_data_folder_is_neither_served_nor_deleted()
    {
        using var w = new DataWorld();
        using var server = new TestHttpServer();
        server.Serve("/a", Bytes("fresh"));
        // The file has to lie outside the world's folder, so it gets a unique name in the shared
        // temporary folder and is deleted in the finally block.
        var outside = Path.Combine(Path.GetTempPath(), "tonrow-outside-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(outside, "precious");
        try
        {
            var db = new DownloadedAssetDatabase();
            db.assets[server.Url("/a")] = new DownloadedAssetItem { url = server.Url("/a"), version = 1, localPath = outside };
            // The planted database is written with the downloader's own password, so it decrypts
            // normally and only its path is wrong.
            FileUtilities.SerializeObjectToFile(db, AssetDownloader.DB_FILE, AssetDownloader.DatabasePassword);
            // Version 2 is asked for while the planted entry says 1, which is the case where an
            // outdated copy is dropped. The file it points to must survive that.
            Assert.Equal("fresh", Encoding.UTF8.GetString(Cached(w, server.Url("/a"), 2).body));
            Assert.Equal("precious", File.ReadAllText(outside));
            Assert.Equal("fresh", Encoding.UTF8.GetString(Cached(w, server.Url("/a"), 2).body));
            // One hit for two requests: the fresh copy replaced the planted entry and served the
            // second request.
            Assert.Equal(1, server.Hits("/a"));
        }
        finally { File.Delete(outside); }
    }

    [Fact]
    public void Builtin_addresses_are_read_from_the_assets_folder_only()
    {
        using var w = new DataWorld();
        var assets = Path.Combine(w.Dir, "assets-root");
        Directory.CreateDirectory(Path.Combine(assets, "songfiles"));
        File.WriteAllText(Path.Combine(assets, "songfiles", "s1.mid"), "built-in song");
        // This file sits one level above the assets folder, exactly where the two climbing
        // addresses below lead. They must be refused although the file exists.
        File.WriteAllText(Path.Combine(w.Dir, "secret"), "not an asset");
        var previous = Resources.Root;
        // Root is static, so the old value is put back in the finally block even when an assertion
        // fails; later tests would otherwise read from this folder.
        Resources.Root = assets;
        try
        {
            var o = Cached(w, "builtin:songfiles/s1.mid", 1);
            Assert.Equal("built-in song", Encoding.UTF8.GetString(o.body));
            Assert.Empty(AssetDownloader.Database.assets); // shipped files are not copied

            foreach (var bad in new[] { "builtin:../secret", "builtin:songfiles/../../secret", "builtin:/etc/passwd", "builtin:songfiles/none.mid" })
            {
                var r = Cached(w, bad, 1);
                Assert.Null(r.body);
                Assert.StartsWith("Not a built-in file", r.error);
            }
        }
        finally { Resources.Root = previous; }
    }

    [Fact]
    public void The_uncached_routine_fetches_every_time_and_keeps_nothing()
    {
        using var w = new DataWorld();
        using var server = new TestHttpServer();
        server.Serve("/version", Bytes("{\"store\":2}"));
        // The counter doubles as the expected number of hits: round two must make a second request
        // for the same address.
        for (int i = 1; i <= 2; i++)
        {
            string text = null, error = null;
            AssetDownloader.Instance.DownloadAsset(server.Url("/version"), null, e => error = e, r => text = r.text);
            w.RunRealtime(() => text != null || error != null);
            Assert.Equal("{\"store\":2}", text);
            Assert.Equal(i, server.Hits("/version"));
        }
        Assert.Empty(Directory.GetFiles(w.Dir));

        string failure = null;
        // Both the progress and the result callback are null here, and the error must still be
        // delivered.
        AssetDownloader.Instance.DownloadAsset(server.Url("/nope"), null, e => failure = e, null);
        w.RunRealtime(() => failure != null);
        Assert.Equal("HTTP/1.1 404 Not Found", failure);
    }
}
