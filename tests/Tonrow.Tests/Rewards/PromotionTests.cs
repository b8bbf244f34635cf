using System.Text;
using Varnel.Platform;

namespace Varnel.Tonrow.Tests.Rewards;

/// <summary>The promotion list over real HTTP on the loopback address.</summary>
[Collection("World")]
public class PromotionTests
{
    // A 1 × 1 PNG.
    static readonly byte[] Png = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mNkYPhfDwAChwGA60e6kgAAAABJRU5ErkJggg==");

    static bool StepUntil(RewardsWorld world, Func<bool> done)
    {
        for (int i = 0; i < 600 && !done(); i++) { world.Step(); Thread.Sleep(5); }
        return done();
    }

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
        using var server = new LoopbackServer();
        var icon = server.Serve("icon.png", Png);
        var json = $$"""
            [{"name":"Piano Duo","iconUrl":"{{icon}}","storeUrl":"https://example.org/duo","isPromoting":true,"videoUrl":""},
             {"name":"Drums","iconUrl":"{{server.Root}}missing.png","storeUrl":"javascript:alert(1)","isPromoting":false},
             {"name":"Strings","iconUrl":"file:///etc/passwd","storeUrl":"https://example.org/s","isPromoting":true}]
            """;
        var body = Encoding.UTF8.GetBytes(json);
        if (bom) body = new byte[] { 0xEF, 0xBB, 0xBF }.Concat(body).ToArray();
        var p = Start(world, server.Serve("promo.json", body));

        Assert.True(StepUntil(world, () => p.IsLoaded && p.IconsPending == 0 && p.PanelEntries.Count > 0));
        world.Step(5);
        Assert.Equal(new[] { "Piano Duo", "Drums", "Strings" }, p.promotionData.Select(e => e.name));
        Assert.Equal(new[] { "Piano Duo", "Strings" }, p.PromotingData.Select(e => e.name));
        // Only the icon that is a web address and a picture loads; the panel shows that one.
        Assert.Equal(new[] { "Piano Duo" }, p.PanelEntries.Select(e => e.name));
        Assert.True(p.ShowPromotionPanel);
        Assert.Contains(p.GetRandomPromotingData().name, new[] { "Piano Duo", "Strings" });

        var opened = new List<string>();
        var before = Application.OpenUrlHandler;
        Application.OpenUrlHandler = opened.Add;
        try
        {
            Assert.True(PromotionSystem.OpenStore(p.promotionData[0]));
            Assert.False(PromotionSystem.OpenStore(p.promotionData[1]));
        }
        finally { Application.OpenUrlHandler = before; }
        Assert.Equal(new[] { "https://example.org/duo" }, opened);
    }

    [Fact]
    public void An_unreadable_or_missing_list_leaves_the_panels_empty_and_hidden()
    {
        using var world = new RewardsWorld();
        using var server = new LoopbackServer();
        var p = Start(world, server.Serve("bad.json", Encoding.UTF8.GetBytes("{not a list")));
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
        using var server = new LoopbackServer();
        var body = Encoding.UTF8.GetBytes("""[{"name":"Piano Duo","iconUrl":"","storeUrl":"https://example.org/duo","isPromoting":true}]""");
        var p = Start(world, null);
        world.Step(5);
        Assert.False(p.IsLoaded);

        world.Settings.promotion_data_url = server.Serve("promo.json", body);
        EventManager.Instance.TriggerEvent(new OnRemoteConfigLoaded());
        Assert.True(StepUntil(world, () => p.IsLoaded));
        Assert.Equal("Piano Duo", p.GetRandomPromotingData().name);
    }
}
