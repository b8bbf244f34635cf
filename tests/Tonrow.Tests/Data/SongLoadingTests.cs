/*
 * Checks how LevelLoader turns a SongDataModel into a parsed LevelDataModel, with song files
 * fetched over HTTP from local test servers. Most tests go through Load, which hooks the loader's
 * events to a Result, starts the download and runs the world until a parse result or a download
 * error arrives. The address and replacement tests drive a loader directly, because they check
 * what happens inside the call or between two calls. Failures have two separate outlets: a bad
 * transfer or address raises the error event, while an unusable file raises the parsed event with
 * false.
 */
using Varnel.Platform;
using Varnel.Tonrow.Core;
using Varnel.Tonrow.Data;

namespace Varnel.Tonrow.Tests.Data;

[Collection("World")]
public class SongLoadingTests
{
    /// <summary>A game song as the game ships it.</summary>
    static byte[] Bundled(string storeID) => Resources.LoadBytes("songfiles/" + storeID);

    /// <summary>A format-0 file: one track with one note of pitch 60.</summary>
    static byte[] OneTrackFile() => new byte[]
    {
        (byte)'M', (byte)'T', (byte)'h', (byte)'d', 0, 0, 0, 6, 0, 0, 0, 1, 0x01, 0xE0,
        (byte)'M', (byte)'T', (byte)'r', (byte)'k', 0, 0, 0, 12,
        0x00, 0x90, 60, 100, 0x83, 0x60, 0x80, 60, 0, 0x00, 0xFF, 0x2F, 0x00,
    };

    sealed class Result
    {
        /// <summary>
        /// Stays null until OnSongParsed fires, so a test can tell a parse that failed (false) from
        /// one that was never reported (null).
        /// </summary>
        public bool? ok;
        public LevelDataModel level;
        public string error;
        public readonly List<float> progress = new();
    }

    /// <summary>
    /// Makes a new loader for each call, so a second load of the same song cannot lean on fields of
    /// the first loader.
    /// </summary>
    static Result Load(DataWorld w, SongDataModel song)
    {
        var r = new Result();
        var loader = new SceneObject("game scene").AddComponent<LevelLoader>();
        // The handlers go on before the download starts, since the loader can report inside that
        // call and an early report would otherwise be lost.
        loader.OnSongParsed += (ok, level) => { r.ok = ok; r.level = level; };
        loader.OnDownloadSongError += e => r.error = e;
        loader.OnDownloadSongProgress += r.progress.Add;
        loader.Initialize();
        loader.DownLoadAndCacheSongData(song);
        w.RunRealtime(() => r.ok != null || r.error != null);
        return r;
    }

    [Fact]
    public void A_song_file_is_downloaded_parsed_announced_and_then_served_from_the_cache()
    {
        using var w = new DataWorld();
        using var server = new TestContentServer(Path.Combine(w.Dir, "content"));
        File.WriteAllBytes(Path.Combine(server.Folder, "songfiles", "gymnopedie.mid"), Bundled("satie-gymnopedie-no1"));
        var song = new SongDataModel { storeID = "gymnopedie", songURL = server.Url + "/songfiles/gymnopedie.mid", version = 2 };

        var r = Load(w, song);
        Assert.True(r.ok);
        Assert.Same(song, r.level.songData);
        Assert.NotEmpty(r.level.noteData);
        Assert.NotNull(r.level.playbackData);
        Assert.True(r.level.BPM > 0);
        Assert.True(r.level.tickPerQuarterNote > 0);
        // A load may report no progress at all, in which case the default of 1 passes; otherwise
        // the highest report must reach 1 to three decimals.
        Assert.Equal(1f, r.progress.DefaultIfEmpty(1f).Max(), 3);

        // The request counter is static, so the cache check compares it before and after the
        // second load instead of expecting a fixed number.
        int before = NetRequest.HttpRequestsStarted;
        var again = Load(w, song);
        Assert.True(again.ok);
        Assert.Equal(r.level.noteData.Count, again.level.noteData.Count);
        Assert.Equal(before, NetRequest.HttpRequestsStarted);
    }

    [Theory]
    [InlineData("not a midi file")]
    [InlineData("one track")]
    public void A_file_that_cannot_give_two_tracks_is_a_failed_parse(string kind)
    {
        using var w = new DataWorld();
        using var server = new TestContentServer(Path.Combine(w.Dir, "content"));
        // Both bodies download normally. One is no MIDI at all, the other is well formed but its
        // header declares a single track.
        var bytes = kind == "one track" ? OneTrackFile() : System.Text.Encoding.UTF8.GetBytes("<html>not found</html>");
        File.WriteAllBytes(Path.Combine(server.Folder, "songfiles", "bad.mid"), bytes);
        var r = Load(w, new SongDataModel { storeID = "bad", songURL = server.Url + "/songfiles/bad.mid", version = 1 });
        Assert.False(r.ok);
        Assert.Null(r.level);
        // The transfer succeeded, so the failure must come through the parsed event alone.
        Assert.Null(r.error);
    }

    [Fact]
    public void A_failed_download_reports_the_downloaders_message_and_parses_nothing()
    {
        using var w = new DataWorld();
        using var server = new TestContentServer(Path.Combine(w.Dir, "content"));
        var r = Load(w, new SongDataModel { storeID = "gone", songURL = server.Url + "/songfiles/gone.mid", version = 1 });
        Assert.Equal("HTTP/1.1 404 Not Found", r.error);
        // Null, not false: the parser was never reached.
        Assert.Null(r.ok);
        Assert.Empty(AssetDownloader.Database.assets);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    public void Only_web_and_built_in_addresses_are_fetched(string url)
    {
        using var w = new DataWorld();
        string error = null;
        var loader = new SceneObject("game scene").AddComponent<LevelLoader>();
        loader.OnDownloadSongError += e => error = e;
        // Nothing steps the world after this call, so the refusal has to be raised before it
        // returns, with no routine left behind.
        loader.DownLoadAndCacheSongData(new SongDataModel { storeID = "x", songURL = url, version = 1 });
        Assert.Equal("The song has no file to download", error);
        Assert.Equal(0, Routines.Count);
    }

    [Fact]
    public void A_newer_load_replaces_the_one_in_progress()
    {
        using var w = new DataWorld();
        using var server = new TestHttpServer();
        // Four chunks with 200 ms before each take at least 800 ms, which keeps this transfer
        // unfinished when the second load is requested.
        server.ServeSlowly("/slow.mid", Bundled("solace"), 4, TimeSpan.FromMilliseconds(200));
        server.Serve("/fast.mid", Bundled("satie-gymnopedie-no1"));
        var loader = new SceneObject("game scene").AddComponent<LevelLoader>();
        var parsed = new List<string>();
        loader.OnSongParsed += (ok, level) => parsed.Add(level?.songData.storeID);
        loader.DownLoadAndCacheSongData(new SongDataModel { storeID = "slow", songURL = server.Url("/slow.mid"), version = 1 });
        loader.DownLoadAndCacheSongData(new SongDataModel { storeID = "fast", songURL = server.Url("/fast.mid"), version = 1 });
        // Waits for all routines to end, not for the first parse, so a late result from the slow
        // song would still show up in the list.
        w.RunRealtime(() => Routines.Count == 0);
        Assert.Equal(new[] { "fast" }, parsed);
        Assert.Equal("fast", loader.m_levelData.songData.storeID);
    }
}
