using Varnel.Platform;
using Varnel.Platform.UI;
using Varnel.Tonrow.Rewards.Gifts;
using Varnel.Tonrow.Rewards.Screens;
using Varnel.Tonrow.Tests.Data;
using Varnel.Tonrow.Tests.Flow;

namespace Varnel.Tonrow.Tests.Rewards;

/// <summary>The promotion panels over real launches against the content server on the loopback address.</summary>
[Collection("World")]
public class PromotionLaunchTests
{
    static RewardHomeButtons LaunchToHome(FlowWorld w, string server)
    {
        w.Launch(new GameOptions { ContentServer = server });
        return SceneObject.FindObjectOfType<RewardHomeButtons>();
    }

    // The list and its icon come over the network while frames run: the frames wait a little for them.
    static bool PanelsShown(FlowWorld w, RewardHomeButtons home)
    {
        for (int i = 0; i < 900; i++)
        {
            if (home.promotionPanel.activeInHierarchy && home.focusPanel.activeInHierarchy) return true;
            w.Step();
            Thread.Sleep(3);
        }
        return false;
    }

    [Fact]
    public void The_promotion_panels_show_on_the_first_launch_and_on_the_next_one_whose_settings_come_from_the_cache()
    {
        using var w = new FlowWorld();
        var folder = Path.Combine(w.World.DataDir, "..", Path.GetFileName(w.World.DataDir) + "-content");
        ContentServerTests.CopyFolder(ContentServerTests.SampleContent(), folder);
        try
        {
            using var server = new TestContentServer(folder);
            var home = LaunchToHome(w, server.Url);
            Assert.True(PanelsShown(w, home), "no promotion panels on the first launch");
            Assert.NotNull(Ui.FindLabel("Tonrow Classics"));

            // The same data folder a little later: the settings are young enough to come from the cache.
            w.World.Restart();
            home = LaunchToHome(w, server.Url);
            Assert.True(w.Errors.Count == 0 || w.Errors.TrueForAll(e => !e.Contains("REMOTE")), string.Join(" / ", w.Errors));
            Assert.True(PanelsShown(w, home), "no promotion panels on the second launch");
            Assert.Equal(server.Url + "/promotion", PromotionSystem.Instance.promotionDataUrl);
            Assert.NotNull(Ui.FindLabel("Tonrow Classics"));
        }
        finally { Directory.Delete(folder, true); }
    }
}
