/*
 * Tests PromotionSystem against a small HTTP server inside the test process, from reading the list
 * to loading the icons and opening a store page. A test serves its files, calls Start to put the
 * list address in the settings and run a frame, then uses StepUntil to let frames and network
 * replies advance together. The server's handlers run alongside the test, so counters they share
 * with it are changed through Interlocked or under a lock. Failures that leave no other trace are
 * recognised by their log lines.
 */
using System.Text;
using Varnel.Platform;
using Varnel.Tonrow.Events;
using Varnel.Tonrow.Rewards.Gifts;
using Varnel.Tonrow.Tests.Data;

namespace Varnel.Tonrow.Tests.Rewards;

/// <summary>The promotion list over real HTTP on the loopback address.</summary>
[Collection("World")]
public class PromotionTests
{
    // A 1 × 1 PNG.
    static readonly byte[] Png = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mNkYPhfDwAChwGA60e6kgAAAABJRU5ErkJggg==");

    /// <summary>
    /// Runs at most 600 frames with a 5 ms pause after each, which leaves about three seconds for
    /// replies to arrive. The condition is asked once more at the end, so a timeout comes back as
    /// false for the caller to assert on.
    /// </summary>
    static bool StepUntil(RewardsWorld world, Func<bool> done)
    {
        for (int i = 0; i < 600 && !done(); i++) { world.Step(); Thread.Sleep(5); }
        return done();
    }

    /// <summary>
    /// The address must be in the settings before the frame runs, since that is when the system
    /// looks for it. A null address stands for settings that have not arrived yet.
    /// </summary>
    static PromotionSystem Start(RewardsWorld world, string url)
    {
        world.Settings.promotion_data_url = url;
        var p = PromotionSystem.Instance;
        world.Step();
        return p;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_list_is_read_with_or_without_a_byte_order_mark_and_icons_load(bool bom)
    {
        using var world = new RewardsWorld();
        using var server = new TestHttpServer();
        var icon = server.Serve("/icon.png", Png);
        // The two dollar signs make only doubled braces insert a value, so the single braces of
        // the JSON stay as they are. The second icon has no route on the server and the third is a
        // file address, so neither can load.
        var json = $$"""
            [{"name":"Piano Duo","iconUrl":"{{icon}}","storeUrl":"https://example.org/duo","isPromoting":true,"videoUrl":""},
             {"name":"Drums","iconUrl":"{{server.Url("/missing.png")}}","storeUrl":"javascript:alert(1)","isPromoting":false},
             {"name":"Strings","iconUrl":"file:///etc/passwd","storeUrl":"https://example.org/s","isPromoting":true}]
            """;
        var body = Encoding.UTF8.GetBytes(json);
        // EF BB BF is the UTF-8 byte order mark. A JSON parser may refuse it as a stray character,
        // so the system has to cope with it before parsing.
        if (bom) body = new byte[] { 0xEF, 0xBB, 0xBF }.Concat(body).ToArray();
        var p = Start(world, server.Serve("/promo.json", body));

        // IconsPending is also 0 before the list has arrived, so it means something only together
        // with IsLoaded.
        Assert.True(StepUntil(world, () => p.IsLoaded && p.IconsPending == 0 && p.PanelEntries.Count > 0));
        world.Step(5);
        // Three views of one list: promotionData keeps all entries in their order, PromotingData
        // drops those with isPromoting false, and PanelEntries drops those without a loaded icon.
        Assert.Equal(new[] { "Piano Duo", "Drums", "Strings" }, p.promotionData.Select(e => e.name));
        Assert.Equal(new[] { "Piano Duo", "Strings" }, p.PromotingData.Select(e => e.name));
        // Only the icon that is a web address and a picture loads; the panel shows that one.
        Assert.Equal(new[] { "Piano Duo" }, p.PanelEntries.Select(e => e.name));
        Assert.True(p.ShowPromotionPanel);
        // The random choice needs only isPromoting, so "Strings" may come up although its icon
        // never loaded.
        Assert.Contains(p.GetRandomPromotingData().name, new[] { "Piano Duo", "Strings" });

        var opened = new List<string>();
        // The handler is static, so it is put back in the finally block to keep later tests from
        // writing into this list.
        var before = Application.OpenUrlHandler;
        Application.OpenUrlHandler = opened.Add;
        try
        {
            Assert.True(PromotionSystem.OpenStore(p.promotionData[0]));
            // A javascript: address is refused with false and must not reach the handler, which is
            // why only one address is in the list below.
            Assert.False(PromotionSystem.OpenStore(p.promotionData[1]));
        }
        finally { Application.OpenUrlHandler = before; }
        Assert.Equal(new[] { "https://example.org/duo" }, opened);
    }

    [Fact]
    public void An_unreadable_or_missing_list_leaves_the_panels_empty_and_hidden()
    {
        using var world = new RewardsWorld();
        using var server = new TestHttpServer();
        var p = Start(world, server.Serve("/bad.json", Encoding.UTF8.GetBytes("{not a list")));
        // The log line is the sign that the bad body has arrived and been rejected. Without
        // waiting for it, the checks below would pass simply because nothing had been read yet.
        Assert.True(StepUntil(world, () => world.Logged("could not read the promotion list")));
        Assert.Empty(p.promotionData);
        Assert.Null(p.GetRandomPromotingData());
        Assert.False(p.ShowPromotionPanel);
    }

    [Fact]
    public void A_list_address_that_is_no_web_address_is_not_fetched()
    {
        using var world = new RewardsWorld();
        var p = Start(world, "file:///etc/hosts");
        world.Step(3);
        Assert.False(p.IsLoaded);
        Assert.True(world.Logged("is not http(s); not fetched"));
    }

    [Fact]
    public void A_list_address_that_comes_with_late_settings_is_fetched_then()
    {
        using var world = new RewardsWorld();
        using var server = new TestHttpServer();
        var body = Encoding.UTF8.GetBytes("""[{"name":"Piano Duo","iconUrl":"","storeUrl":"https://example.org/duo","isPromoting":true}]""");
        // With no address nothing is fetched, however many frames run. The system has to try again
        // when the settings event comes.
        var p = Start(world, null);
        world.Step(5);
        Assert.False(p.IsLoaded);

        // The address is set before the event is raised, because the event carries no data and its
        // listener has to find the address in the settings.
        world.Settings.promotion_data_url = server.Serve("/promo.json", body);
        EventManager.Instance.TriggerEvent(new OnRemoteConfigLoaded());
        Assert.True(StepUntil(world, () => p.IsLoaded));
        Assert.Equal("Piano Duo", p.GetRandomPromotingData().name);
    }

    /// <summary>
    /// Builds one promoting entry. The name goes unescaped into both the JSON and the store
    /// address, so callers must use plain names without quotes or spaces.
    /// </summary>
    static string Entry(string name, string iconUrl) =>
        $$"""{"name":"{{name}}","iconUrl":"{{iconUrl}}","storeUrl":"https://example.org/{{name}}","isPromoting":true}""";

    [Fact]
    public void An_icon_stops_at_its_size_limit_as_it_streams_and_a_picture_too_large_is_never_decoded()
    {
        using var world = new RewardsWorld();
        using var server = new TestHttpServer();
        // Counts what the server has written, not what the client has read. Data waiting in
        // network buffers is included, so the upper bound of 16 MB leaves room above the real
        // limit.
        long sent = 0;
        server.Map("/endless.png", async (ctx, ct) =>
        {
            // A chunked reply announces no length, so the client cannot refuse it from the headers
            // and has to count bytes as they arrive. The loop ends only when a write fails or is
            // cancelled.
            ctx.Response.SendChunked = true;
            var chunk = new byte[64 * 1024];
            Png.CopyTo(chunk, 0);
            while (true)
            {
                await ctx.Response.OutputStream.WriteAsync(chunk, ct);
                Interlocked.Add(ref sent, chunk.Length);
            }
        });
        // A real PNG header that declares 16000 x 16000 pixels: a gigabyte once decoded.
        var giant = (byte[])Png.Clone();
        // In a PNG the width starts at byte 16, after 8 bytes of signature, 4 of chunk length and
        // 4 of chunk type, and the height follows at byte 20, both big-endian. At 4 bytes a pixel,
        // 16000 x 16000 needs 1,024,000,000 bytes. A clone is changed because Png is shared by the
        // tests.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(giant.AsSpan(16), 16000);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(giant.AsSpan(20), 16000);
        server.Serve("/giant.png", giant);
        server.Serve("/small.png", Png);
        server.Serve("/promo.json", Encoding.UTF8.GetBytes("[" + string.Join(",",
            Entry("Endless", server.Url("/endless.png")), Entry("Giant", server.Url("/giant.png")), Entry("Small", server.Url("/small.png"))) + "]"));

        var p = Start(world, server.Url("/promo.json"));
        Assert.True(StepUntil(world, () => p.IsLoaded && p.IconsPending == 0));
        Assert.Equal(new[] { "Small" }, p.PanelEntries.Select(e => e.name));
        Assert.True(world.Logged("icon of 'Endless' did not load: larger than " + PromotionSystem.MAX_DOWNLOAD_BYTES + " bytes"));
        Assert.True(world.Logged("icon of 'Giant' is 16000x16000 pixels"));
        // The endless body was cut near its limit, not read on to the general 64 MB cap.
        Assert.InRange(Interlocked.Read(ref sent), PromotionSystem.MAX_DOWNLOAD_BYTES, 16L * 1024 * 1024);
    }

    [Fact]
    public void A_long_list_is_cut_to_its_first_entries_whose_icons_come_a_few_at_a_time()
    {
        using var world = new RewardsWorld();
        using var server = new TestHttpServer();
        int inFlight = 0, most = 0, served = 0;
        // Holds every icon request open until the test releases it, so the requests pile up to the
        // client's own limit and can be counted. It also serves as the lock for most.
        var gate = new TaskCompletionSource();
        var entries = new List<string>();
        for (int i = 0; i < PromotionSystem.MAX_ENTRIES + 10; i++)
        {
            string path = "/icon" + i + ".png";
            server.Map(path, async (ctx, ct) =>
            {
                int now = Interlocked.Increment(ref inFlight);
                lock (gate) most = Math.Max(most, now);
                // Waiting with the token lets a handler end with its request even if the gate
                // never opens, for example after a failed assertion.
                await gate.Task.WaitAsync(ct);
                Interlocked.Decrement(ref inFlight); // before the body, so the next request cannot overlap it
                Interlocked.Increment(ref served);
                ctx.Response.ContentLength64 = Png.Length;
                await ctx.Response.OutputStream.WriteAsync(Png, ct);
            });
            entries.Add(Entry("App" + i, server.Url(path)));
        }
        server.Serve("/promo.json", Encoding.UTF8.GetBytes("[" + string.Join(",", entries) + "]"));

        // The counter runs on across tests in the same process, so only the difference from here
        // on is compared.
        int before = NetRequest.HttpRequestsStarted;
        var p = Start(world, server.Url("/promo.json"));
        // Once the limit is reached, 20 more frames give the client the chance to start a request
        // too many.
        Assert.True(StepUntil(world, () => Volatile.Read(ref inFlight) == PromotionSystem.MAX_ICON_REQUESTS));
        world.Step(20);
        // The list and the first few icons were asked for; the rest wait for a free place.
        Assert.Equal(1 + PromotionSystem.MAX_ICON_REQUESTS, NetRequest.HttpRequestsStarted - before);

        // Opening the gate frees the waiting requests, and later ones pass straight through it.
        gate.SetResult();
        Assert.True(StepUntil(world, () => p.IconsPending == 0));
        Assert.True(world.Logged("the promotion list has " + (PromotionSystem.MAX_ENTRIES + 10) + " entries; the first " + PromotionSystem.MAX_ENTRIES + " are used"));
        Assert.Equal(PromotionSystem.MAX_ENTRIES, p.promotionData.Count);
        Assert.Equal(PromotionSystem.MAX_ENTRIES, p.PanelEntries.Count);
        // The ten entries beyond the limit must not even be requested, so the number served equals
        // the limit exactly.
        Assert.Equal(PromotionSystem.MAX_ENTRIES, served);
        Assert.Equal(PromotionSystem.MAX_ICON_REQUESTS, most);
    }
}
