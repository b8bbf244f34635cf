/*
 * Checks the content server from the client's side, and at the end together with the game. Most
 * tests start a TestContentServer on a folder inside the data world, put files there and ask for
 * them over HTTP, looking at status, headers and bytes. They cover the {server} placeholder,
 * ranges and tags, names and links that lead outside the folder, and the form for encrypted
 * settings. The last test follows one song from the song tool through the catalogue and the game's
 * refresh to a parsed level. The server runs in the test's own process, so its open files can be
 * counted there.
 */
using System.Net;
using System.Text;
using Varnel.Platform;
using Varnel.Tonrow.Core;
using Varnel.Tonrow.Data;
using Varnel.Tonrow.SongTool;

namespace Varnel.Tonrow.Tests.Data;

/// <summary>
/// These tests set the static DataSettings.ContentServer and compare a static count of started
/// requests, so no other test that uses the world may run beside them.
/// </summary>
[Collection("World")]
public class ContentServerTests
{
    /// <summary>
    /// Carries the tally of the swapping test into the test log, where it can be read even when the
    /// test passes.
    /// </summary>
    readonly Xunit.Abstractions.ITestOutputHelper _out;
    public ContentServerTests(Xunit.Abstractions.ITestOutputHelper output) { _out = output; }

    /// <summary>The repository's sample content folder.</summary>
    internal static string SampleContent()
    {
        // Climbs from the folder of the test binaries to the nearest parent that holds both the
        // solution file and a content folder. Asking for both keeps an unrelated folder named
        // content from being taken. At the root Parent is null and the loop ends in the exception.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Tonrow.slnx")) && Directory.Exists(Path.Combine(d.FullName, "content")))
                return Path.Combine(d.FullName, "content");
        throw new DirectoryNotFoundException("content/");
    }

    /// <summary>
    /// Gives a test its own copy to change, so the repository's sample stays as it is. File.Copy
    /// does not overwrite here, so an existing file of the same name in the target makes it throw.
    /// </summary>
    internal static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyFolder(d, Path.Combine(to, Path.GetFileName(d)));
    }

    [Fact]
    public void The_sample_content_mirrors_the_built_in_data()
    {
        var content = SampleContent();
        Assert.Equal(Resources.LoadText("version"), File.ReadAllText(Path.Combine(content, "version")));
        var builtIn = StoreCsv.ParseSongs(Resources.LoadText("store"), out _);
        var served = StoreCsv.ParseSongs(File.ReadAllText(Path.Combine(content, "store")), out _);
        Assert.Equal(builtIn.Count, served.Count);
        for (int i = 0; i < builtIn.Count; i++)
        {
            Assert.StartsWith("{server}/songfiles/", served[i].songURL);
            Assert.Equal(builtIn[i].songURL.Replace("builtin:songfiles/", "{server}/songfiles/"), served[i].songURL);
            // The address is the one permitted difference and was checked just above. Setting it
            // equal lets the comparison of the serialised rows cover the other fields without
            // naming them.
            served[i].songURL = builtIn[i].songURL;
            Assert.Equal(FileUtilities.SerializeObject(builtIn[i]), FileUtilities.SerializeObject(served[i]));
            var name = Path.GetFileName(builtIn[i].songURL);
            // The resource is looked up without its extension, the served file with it; both must
            // hold the same bytes.
            Assert.Equal(Resources.LoadBytes("songfiles/" + Path.GetFileNameWithoutExtension(name)), File.ReadAllBytes(Path.Combine(content, "songfiles", name)));
        }
        var config = FileUtilities.DeserializeObjectFromText<GameConfigModel>(File.ReadAllText(Path.Combine(content, "config")));
        var builtInConfig = FileUtilities.DeserializeObjectFromText<GameConfigModel>(Resources.LoadText("config"));
        Assert.Equal("{server}/store", config.storeDataURL);
        // The same method as for the songs: check the one field that may differ, level it, then
        // compare the whole object.
        config.storeDataURL = builtInConfig.storeDataURL;
        Assert.Equal(FileUtilities.SerializeObject(builtInConfig), FileUtilities.SerializeObject(config));
    }

    [Fact]
    public async Task The_server_names_itself_serves_plain_names_only_and_wants_the_data_field()
    {
        using var w = new DataWorld();
        var folder = Path.Combine(w.Dir, "content");
        CopyFolder(SampleContent(), folder);
        // Placed beside the content folder, where "songfiles/..%2F..%2Fsecret" would arrive if the
        // server decoded the slashes and followed them.
        File.WriteAllText(Path.Combine(w.Dir, "secret"), "outside");
        using var server = new TestContentServer(folder);
        using var http = new HttpClient();

        var store = await http.GetStringAsync(server.Url + "/store");
        Assert.Contains(server.Url + "/songfiles/the-entertainer.mid", store);
        Assert.DoesNotContain("{server}", store);
        var song = await http.GetByteArrayAsync(server.Url + "/songfiles/the-entertainer.mid");
        Assert.Equal(File.ReadAllBytes(Path.Combine(folder, "songfiles", "the-entertainer.mid")), song);
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(server.Url + "/icons/tonrow-classics.png")).StatusCode);

        // Plain "../" segments would be resolved by Uri before the request is sent, so the
        // separators are encoded to reach the server. A name that is merely absent gets the same
        // 404 as one that tries to climb.
        foreach (var bad in new[] { "/songfiles/..%2F..%2Fsecret", "/songfiles/%2E%2E%2Fsecret", "/songfiles/none.mid", "/songfiles/..%5Csecret" })
            Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(server.Url + bad)).StatusCode);

        // StringContent is sent as text/plain and carries no data field, so this is a bad request.
        Assert.Equal(HttpStatusCode.BadRequest, (await http.PostAsync(server.Url + "/remote-settings", new StringContent("x"))).StatusCode);
        var answer = await http.PostAsync(server.Url + "/remote-settings", new FormUrlEncodedContent(new[] { new KeyValuePair<string, string>("data", "{}") }));
        // The answer is encrypted, so it has to be decrypted before the address in it can be
        // checked. The placeholder must therefore be filled in before encryption.
        var doc = RemoteServerSelf.Decrypt(await answer.Content.ReadAsStringAsync(), DataSettings.RemoteSettingsKey, DataSettings.RemoteSettingsIV);
        Assert.Contains("\"promotion_data_url\": \"" + server.Url + "/promotion\"", doc);
    }

    [Fact]
    public async Task Files_stream_with_ranges_and_answer_conditional_requests()
    {
        using var w = new DataWorld();
        using var server = new TestContentServer(Path.Combine(w.Dir, "content"));
        var song = new byte[300_000];
        new Random(7).NextBytes(song);
        string path = Path.Combine(server.Folder, "songfiles", "big.mid");
        File.WriteAllBytes(path, song);
        server.Write("store", "ID\n{server}/songfiles/big.mid\n");
        using var http = new HttpClient();

        // One route is a file sent as it is, the other a document whose placeholder is replaced on
        // the way out. Both must carry a tag and a date, and both must answer 304 when the tag
        // comes back.
        foreach (var route in new[] { "/songfiles/big.mid", "/store" })
        {
            var first = await http.GetAsync(server.Url + route);
            Assert.Equal(HttpStatusCode.OK, first.StatusCode);
            var tag = first.Headers.ETag;
            Assert.NotNull(tag);
            Assert.NotNull(first.Content.Headers.LastModified);
            var again = new HttpRequestMessage(HttpMethod.Get, server.Url + route);
            again.Headers.IfNoneMatch.Add(tag);
            Assert.Equal(HttpStatusCode.NotModified, (await http.SendAsync(again)).StatusCode);
        }

        var part = new HttpRequestMessage(HttpMethod.Get, server.Url + "/songfiles/big.mid");
        // Both ends of an HTTP range are included, so 1000 to 1999 is 1000 bytes, the same as the
        // span that starts at 1000 with length 1000.
        part.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(1000, 1999);
        var partial = await http.SendAsync(part);
        Assert.Equal(HttpStatusCode.PartialContent, partial.StatusCode);
        Assert.Equal(song.AsSpan(1000, 1000).ToArray(), await partial.Content.ReadAsByteArrayAsync());

        // A replaced file is a new version: its old tag no longer matches.
        var oldTag = (await http.GetAsync(server.Url + "/songfiles/big.mid")).Headers.ETag;
        File.WriteAllBytes(path, song.AsSpan(0, 1000).ToArray());
        // The date is moved a minute ahead so that it surely differs from the old one, however
        // coarse the file system's clock is. The length changes as well, from 300,000 to 1,000.
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddMinutes(1));
        var changed = new HttpRequestMessage(HttpMethod.Get, server.Url + "/songfiles/big.mid");
        changed.Headers.IfNoneMatch.Add(oldTag);
        var fresh = await http.SendAsync(changed);
        Assert.Equal(HttpStatusCode.OK, fresh.StatusCode);
        Assert.Equal(1000, (await fresh.Content.ReadAsByteArrayAsync()).Length);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("https://songs.example.org")]
    public async Task The_address_in_served_documents_comes_from_configuration_never_from_the_request(string publicUrl)
    {
        using var w = new DataWorld();
        using var server = new TestContentServer(Path.Combine(w.Dir, "content"), publicUrl);
        server.Write("store", "ID\n{server}/songfiles/a.mid\n");
        server.Write("remote-settings.json", "{\"promotion_data_url\":\"{server}/promotion\"}");
        using var http = new HttpClient();
        // With no public address configured, the server is expected to write the address it
        // listens on.
        string expected = publicUrl ?? server.Url;

        // As a shared cache would pass on a request someone sent with their own host name.
        var store = new HttpRequestMessage(HttpMethod.Get, server.Url + "/store");
        // The connection still goes to the real server; only the Host header names another one. If
        // the server built its links from that header, the exact comparison below would fail.
        store.Headers.Host = "attacker.example";
        Assert.Equal("ID\n" + expected + "/songfiles/a.mid\n", await (await http.SendAsync(store)).Content.ReadAsStringAsync());
        var settings = new HttpRequestMessage(HttpMethod.Post, server.Url + "/remote-settings")
        {
            Content = new FormUrlEncodedContent(new[] { new KeyValuePair<string, string>("data", "{}") }),
        };
        settings.Headers.Host = "attacker.example";
        var doc = RemoteServerSelf.Decrypt(await (await http.SendAsync(settings)).Content.ReadAsStringAsync(), DataSettings.RemoteSettingsKey, DataSettings.RemoteSettingsIV);
        // The whole decrypted document is compared, so the settings route is held to the same rule
        // as the catalogue.
        Assert.Equal("{\"promotion_data_url\":\"" + expected + "/promotion\"}", doc);
    }

    [Fact]
    public async Task Links_inside_the_content_folder_that_lead_outside_it_are_refused()
    {
        using var w = new DataWorld();
        var outside = Path.Combine(w.Dir, "outside");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "secret.mid"), "private");
        File.WriteAllText(Path.Combine(outside, "version"), "{\"store\":99}");
        using var server = new TestContentServer(Path.Combine(w.Dir, "content"));
        string songs = Path.Combine(server.Folder, "songfiles");
        File.WriteAllText(Path.Combine(songs, "real.mid"), "song");
        File.CreateSymbolicLink(Path.Combine(songs, "alias.mid"), "real.mid");                         // stays inside: served
        File.CreateSymbolicLink(Path.Combine(songs, "leak.mid"), Path.Combine(outside, "secret.mid"));
        // A relative target is resolved from the folder of the link: two levels up from
        // content/songfiles is the world's folder, and from there it enters outside.
        File.CreateSymbolicLink(Path.Combine(songs, "climb.mid"), "../../outside/secret.mid");
        File.CreateSymbolicLink(Path.Combine(server.Folder, "version"), Path.Combine(outside, "version"));
        // Here the requested file is no link at all; the folder above it is. Checking just the
        // last part of the path would let "/icons/secret.mid" through.
        Directory.CreateSymbolicLink(Path.Combine(server.Folder, "icons"), outside);                   // a whole folder
        using var http = new HttpClient();

        Assert.Equal("song", await http.GetStringAsync(server.Url + "/songfiles/alias.mid"));
        foreach (var route in new[] { "/songfiles/leak.mid", "/songfiles/climb.mid", "/version", "/icons/secret.mid" })
            Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(server.Url + route)).StatusCode);
    }

    /// <summary>
    /// The first body breaks off before its closing boundary, the second type names no boundary,
    /// and the null body is replaced by one that is too large. Each must end in a 4xx status and
    /// not in a server error.
    /// </summary>
    [Theory]
    [InlineData("multipart/form-data; boundary=xyz", "--xyz\r\nContent-Disposition: form-data; name=\"data\"\r\n\r\n{}", HttpStatusCode.BadRequest)]
    [InlineData("multipart/form-data", "data={}", HttpStatusCode.BadRequest)]
    [InlineData("application/x-www-form-urlencoded", null, HttpStatusCode.RequestEntityTooLarge)]
    public async Task A_settings_request_that_cannot_be_read_is_refused_as_the_clients_fault(string type, string body, HttpStatusCode status)
    {
        using var w = new DataWorld();
        using var server = new TestContentServer(Path.Combine(w.Dir, "content"));
        server.Write("remote-settings.json", "{}");
        using var http = new HttpClient();
        // The null case becomes 200,005 characters, more than the server accepts for this form.
        var content = new StringContent(body ?? "data=" + new string('x', 200_000));
        // StringContent sets its own type, so the header is replaced afterwards with the one under
        // test.
        content.Headers.ContentType = System.Net.Http.Headers.MediaTypeHeaderValue.Parse(type);
        var answer = await http.PostAsync(server.Url + "/remote-settings", content);
        Assert.Equal(status, answer.StatusCode);
        // Lines of a .NET stack trace begin this way; the answer must not contain one.
        Assert.DoesNotContain("   at ", await answer.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task A_folder_or_a_FIFO_under_a_served_name_is_not_found_and_holds_no_request()
    {
        using var w = new DataWorld();
        using var server = new TestContentServer(Path.Combine(w.Dir, "content"));
        string songs = Path.Combine(server.Folder, "songfiles");
        // The name looks like any song, so only the kind of the entry on disk can tell the server
        // to refuse it.
        Directory.CreateDirectory(Path.Combine(songs, "folder.mid"));
        Midi.MidiFifo.MakeAt(Path.Combine(songs, "pipe.mid"));
        Midi.MidiFifo.MakeAt(Path.Combine(server.Folder, "version"));
        // Without a writer, opening a FIFO to read it would wait for ever.
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
        foreach (var route in new[] { "/songfiles/folder.mid", "/songfiles/pipe.mid", "/version" })
            Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(server.Url + route)).StatusCode);
    }

    /// <summary>Files of this process open on <paramref name="path"/> (the server runs in the test's process).</summary>
    static int OpenHandlesOn(string path) => new DirectoryInfo("/proc/self/fd").GetFiles()
        .Count(fd => { try { return fd.LinkTarget == path; } catch (IOException) { return false; } });

    [Fact]
    public async Task A_served_file_swapped_for_a_link_to_outside_never_serves_a_byte_of_the_outside_file()
    {
        using var w = new DataWorld();
        var outside = Path.Combine(w.Dir, "outside");
        Directory.CreateDirectory(outside);
        string secret = Path.Combine(outside, "secret");
        // The letter Z occurs in neither real file, so a single one in an answer proves that
        // outside bytes were sent. The greater length, 7000 against 4000, also shows up a server
        // that takes the size from one file and the bytes from the other.
        File.WriteAllBytes(secret, Enumerable.Repeat((byte)'Z', 7000).ToArray());   // longer than the real one
        using var server = new TestContentServer(Path.Combine(w.Dir, "content"));
        var song = Enumerable.Repeat((byte)'a', 4000).ToArray();
        string songs = Path.Combine(server.Folder, "songfiles"), served = Path.Combine(songs, "swap.mid"), master = Path.Combine(w.Dir, "master");
        // The masters lie outside the content folder and are never swapped, so the real files can
        // be restored from them in each round.
        File.WriteAllBytes(master, song);
        File.Copy(master, served);
        server.Write("version", new string('v', 3000));
        File.Copy(Path.Combine(server.Folder, "version"), Path.Combine(w.Dir, "version-master"));

        // The swapper puts a link to the outside file in place of each file and the real file back, each
        // by an atomic rename, as fast as it can, while clients ask for them, for a bounded time.
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(3));
        int swaps = 0;
        var swapper = Task.Run(() =>
        {
            var places = new[] { (served, master), (Path.Combine(server.Folder, "version"), Path.Combine(w.Dir, "version-master")) };
            // Two limits end the loop, the three seconds and the number of swaps. They are checked
            // once per round, so a round that has begun still puts both real files back, and the
            // places end up holding them.
            while (!stop.IsCancellationRequested && swaps < 200_000)
                foreach (var (place, real) in places)
                {
                    // The link is made under a side name because creating it fails when the path
                    // exists. The rename then replaces the target in one step, so the served name
                    // is always present, as a link or as the real file. A 404 therefore comes from
                    // a refusal and not from a gap between delete and create.
                    File.CreateSymbolicLink(place + ".link", secret);
                    File.Move(place + ".link", place, overwrite: true);
                    File.Copy(real, place + ".real", overwrite: true);
                    File.Move(place + ".real", place, overwrite: true);
                    Interlocked.Increment(ref swaps);
                }
        });
        var outcomes = new System.Collections.Concurrent.ConcurrentBag<string>();
        using var http = new HttpClient();
        async Task Client(int id)
        {
            for (int n = 0; !stop.IsCancellationRequested && n < 20_000; n++)
            {
                // Of every four requests two ask for the whole song, one for a range of it and one
                // for the version document, so both places are under load.
                var ask = new HttpRequestMessage(HttpMethod.Get, server.Url + (n % 4 == 3 ? "/version" : "/songfiles/swap.mid"));
                // The range reaches past the end of the real song: of 4000 bytes it can give just
                // 3990 to 3999, ten bytes. Against the outside file it would give 3010, so a
                // mix-up of the two also shows in the length.
                if (n % 4 == 1) ask.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(3990, 6999);
                try
                {
                    using var answer = await http.SendAsync(ask);
                    var body = await answer.Content.ReadAsByteArrayAsync();
                    // Looked at before the status, so outside bytes are reported whatever code
                    // came with them. Otherwise 4000 or 3000 bytes with status 200 are a whole
                    // file, ten bytes with 206 a part and 404 a refusal. Anything else is recorded
                    // with its code and length and fails the test below.
                    if (body.Contains((byte)'Z')) outcomes.Add("outside bytes served");
                    else outcomes.Add(answer.StatusCode switch
                    {
                        HttpStatusCode.OK when body.Length is 4000 or 3000 => "whole",
                        HttpStatusCode.PartialContent when body.Length == 10 => "part",
                        HttpStatusCode.NotFound => "refused",
                        var other => $"{(int)other} with {body.Length} bytes",
                    });
                }
                catch (HttpRequestException e) { outcomes.Add("broken answer: " + e.Message); }
            }
        }
        // Six clients run at once, each until the time is up or it has made 20,000 requests.
        await Task.WhenAll(Enumerable.Range(0, 6).Select(Client));
        // Waiting for the swapper brings out an exception it may have thrown, and makes sure that
        // no file is being moved when the results are judged.
        await swapper;

        var counts = outcomes.GroupBy(o => o).ToDictionary(g => g.Key, g => g.Count());
        string summary = string.Join(", ", counts.Select(c => $"{c.Key}: {c.Value}")) + $"; {swaps} swaps";
        _out.WriteLine(summary);
        // Only the three expected outcomes may occur. The summary is the failure message, so a
        // broken run shows which others turned up and how often.
        Assert.True(counts.Keys.All(k => k is "whole" or "part" or "refused"), summary);
        // The race was run: files were served and refused while the swapper ran.
        Assert.True(counts.GetValueOrDefault("whole") > 0 && counts.GetValueOrDefault("part") > 0 && counts.GetValueOrDefault("refused") > 0, summary);
        // Every answer let go of the file it opened.
        Assert.True(SpinWait.SpinUntil(() => OpenHandlesOn(served) == 0 && OpenHandlesOn(secret) == 0, 5000), "files left open by the server");
    }

    /// <summary>
    /// With no charset the form is read as UTF-8, and the name may be quoted or in capitals. ASCII
    /// is accepted too, because ASCII bytes mean the same in UTF-8. Other sets get 415, whether or
    /// not .NET knows them.
    /// </summary>
    [Theory]
    [InlineData(null, HttpStatusCode.OK)]
    [InlineData("utf-8", HttpStatusCode.OK)]
    [InlineData("\"UTF-8\"", HttpStatusCode.OK)]
    [InlineData("us-ascii", HttpStatusCode.OK)]
    [InlineData("utf-7", HttpStatusCode.UnsupportedMediaType)]   // disabled in .NET: reading it threw
    [InlineData("utf-16", HttpStatusCode.UnsupportedMediaType)]
    [InlineData("no-such-set", HttpStatusCode.UnsupportedMediaType)]
    public async Task A_settings_form_is_read_in_utf_8_and_another_character_set_is_refused(string charset, HttpStatusCode status)
    {
        using var w = new DataWorld();
        using var server = new TestContentServer(Path.Combine(w.Dir, "content"));
        server.Write("remote-settings.json", "{\"a\":1}");
        using var http = new HttpClient();
        var content = new StringContent("data=%7B%7D");
        content.Headers.ContentType = System.Net.Http.Headers.MediaTypeHeaderValue.Parse(
            "application/x-www-form-urlencoded" + (charset == null ? "" : "; charset=" + charset));
        var answer = await http.PostAsync(server.Url + "/remote-settings", content);
        Assert.Equal(status, answer.StatusCode);
        // A refusal is plain text that tells the client which character set to use, while an
        // accepted request gets the encrypted document. The body is therefore read differently in
        // the two cases.
        string body = await answer.Content.ReadAsStringAsync();
        if (status == HttpStatusCode.OK)
            Assert.Equal("{\"a\":1}", RemoteServerSelf.Decrypt(body, DataSettings.RemoteSettingsKey, DataSettings.RemoteSettingsIV));
        else Assert.Contains("UTF-8", body);
    }

    /// <summary>
    /// The unit is compared without regard to case: "BYTES=5-9" gives five bytes, starting at 5. An
    /// unknown unit is ignored as a whole, so "bytes=0-1" further along in the same header must not
    /// be picked out. The bare word "bytes" names no range and also gets all 3000 bytes.
    /// </summary>
    [Theory]
    [InlineData("bytes=0-9", HttpStatusCode.PartialContent, 0, 10)]
    [InlineData("BYTES=5-9", HttpStatusCode.PartialContent, 5, 5)]
    [InlineData("items=0-9", HttpStatusCode.OK, 0, 3000)]
    [InlineData("items=0-9, bytes=0-1", HttpStatusCode.OK, 0, 3000)]
    [InlineData("bytes", HttpStatusCode.OK, 0, 3000)]
    public async Task Only_byte_ranges_are_served_as_ranges_and_any_other_unit_gets_the_whole_file(string range, HttpStatusCode status, int from, int length)
    {
        using var w = new DataWorld();
        using var server = new TestContentServer(Path.Combine(w.Dir, "content"));
        var song = new byte[3000];
        new Random(3).NextBytes(song);
        File.WriteAllBytes(Path.Combine(server.Folder, "songfiles", "s.mid"), song);
        using var http = new HttpClient();
        var ask = new HttpRequestMessage(HttpMethod.Get, server.Url + "/songfiles/s.mid");
        // The typed Range property would reject a malformed value such as the bare "bytes", so the
        // header is added as raw text and reaches the server as written.
        Assert.True(ask.Headers.TryAddWithoutValidation("Range", range));
        var answer = await http.SendAsync(ask);
        Assert.Equal(status, answer.StatusCode);
        Assert.Equal(song.AsSpan(from, length).ToArray(), await answer.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public void A_song_published_on_the_server_reaches_the_catalogue_and_downloads_and_parses()
    {
        using var w = new DataWorld();
        var folder = Path.Combine(w.Dir, "content");
        CopyFolder(SampleContent(), folder);
        using var server = new TestContentServer(folder);
        // Set before the launch, so the game knows the server's address from the start.
        DataSettings.ContentServer = server.Url;
        var gm = DataBoot.Launch();
        int bundled = gm.storeData.listAllSongs.Count;
        // The launch itself uses the built-in catalogue; without autoSync nothing is fetched until
        // RefreshRemoteData is called.
        Assert.All(gm.storeData.listAllSongs, s => Assert.StartsWith("builtin:", s.songURL));

        bool? updated = null;
        gm.RefreshRemoteData(u => updated = u, e => Assert.Fail(e));
        w.RunRealtime(() => updated != null);
        Assert.False(updated); // the server holds what the game ships with

        // The operator publishes a song: import a piano file with the song tool into songfiles/, add
        // the row the tool prints to the catalogue, raise the store version.
        var piano = Path.Combine(w.Dir, "piano.mid");
        // Produces the piano file to import, so the test needs no MIDI file of its own. Zero is
        // the tool's code for success.
        Assert.Equal(0, SongToolMain.Run(new[] { "write-tune", "ode-to-joy", "--out", piano }, new StringWriter(), new StringWriter()));
        var stdout = new StringWriter();
        // Standard output is captured because the tool prints the catalogue row there. The address
        // in it keeps the {server} placeholder, which the content server fills in when it serves
        // the catalogue.
        int rc = SongToolMain.Run(new[]
        {
            "import", piano, "--id", "joy-encore", "--name", "Ode to Joy (encore)", "--author", "Ludwig van Beethoven",
            "--number", "100", "--category", "Encores", "--price", "500",
            "--url", "{server}/songfiles/joy-encore.mid", "--out", Path.Combine(folder, "songfiles"),
        }, stdout, new StringWriter());
        Assert.Equal(0, rc);
        // Trimming and adding one line break keep the catalogue at one row per line, whatever line
        // ending the tool printed.
        File.AppendAllText(Path.Combine(folder, "store"), stdout.ToString().Trim() + "\n");
        // The raised number is what makes the client fetch the catalogue. With the old one the
        // refresh would again report no update, even though the new row is already on the server.
        File.WriteAllText(Path.Combine(folder, "version"), File.ReadAllText(Path.Combine(folder, "version")).Replace("\"store\":1", "\"store\":2"));

        updated = null;
        gm.RefreshRemoteData(u => updated = u, e => Assert.Fail(e));
        w.RunRealtime(() => updated != null);
        Assert.True(updated);
        Assert.Equal(2, gm.storeData.version);
        Assert.Equal(bundled + 1, gm.storeData.listAllSongs.Count);
        // Found by the number given with --number; the text given with --id comes back as storeID.
        var song = gm.storeData.GetSongDataModelById(100);
        Assert.Equal("joy-encore", song.storeID);
        Assert.Equal(server.Url + "/songfiles/joy-encore.mid", song.songURL);
        // The category list must hold the same object as the song list, not a copy. Single also
        // shows that the new category contains nothing else.
        Assert.Same(song, gm.catagorySongs["Encores"].Single());

        bool? parsed = null;
        LevelDataModel level = null;
        var loader = new SceneObject("game scene").AddComponent<LevelLoader>();
        // Both handlers are attached before the download starts, so neither result can be missed.
        loader.OnSongParsed += (ok, l) => { parsed = ok; level = l; };
        loader.OnDownloadSongError += e => Assert.Fail(e);
        loader.DownLoadAndCacheSongData(song);
        w.RunRealtime(() => parsed != null);
        Assert.True(parsed);
        Assert.Same(song, level.songData);
        Assert.NotEmpty(level.noteData);
        Assert.NotEmpty(level.playbackData);

        // The next launch with --content-server: the game refreshes by itself once its built-in
        // catalogue is loaded, and takes the new catalogue from the device; the settings arrive too.
        w.Restart();
        DataSettings.ContentServer = server.Url;
        // The counter runs on through the whole process, so just the difference from here on means
        // anything.
        int before = NetRequest.HttpRequestsStarted;
        gm = DataBoot.Launch(autoSync: true);
        // No frames have been run since the launch, so the game still shows its built-in catalogue
        // without the new song.
        Assert.Null(gm.storeData.GetSongDataModelById(100));
        // The catalogue and the settings arrive separately. Waiting for both keeps the request
        // count below from being taken while one is still on its way.
        w.RunRealtime(() => gm.storeData.version == 2 && RemoteSettingsManager.Instance.IsRemoteLoaded);
        Assert.NotNull(gm.storeData.GetSongDataModelById(100));
        Assert.Equal(server.Url + "/promotion", RemoteSettingsManager.CommonSettings.promotion_data_url);
        Assert.Equal(before + 2, NetRequest.HttpRequestsStarted); // the versions and the settings; the catalogue came from the device
    }
}
