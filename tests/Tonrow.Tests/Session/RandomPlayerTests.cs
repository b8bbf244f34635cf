using Varnel.Platform;
using Varnel.Platform.ScenePackage;
using Varnel.Tonrow.Data;
using Varnel.Tonrow.Events;
using Varnel.Tonrow.Rewards.Achievements;
using Varnel.Tonrow.Rewards.Shop;

namespace Varnel.Tonrow.Tests.Session;

/// <summary>
/// Whole random sessions of the real game, a few seeds for a few hundred actions each (the long
/// runs are the Tonrow.Robot tool's), and the player's checks shown to catch what they are for.
/// </summary>
[Collection("World")]
public sealed class RandomPlayerTests
{
    const int ACTIONS = 700;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_random_session_holds_together(int seed)
    {
        using var player = new RandomPlayer(seed);
        player.Play(p => p.Actions < ACTIONS);
    }

    [Fact]
    public void A_seed_plays_the_same_session_again_so_a_fault_can_be_replayed()
    {
        // On past a quit and a new start of the game, which replay alike too.
        IReadOnlyList<string> Trail()
        {
            using var player = new RandomPlayer(11);
            player.Play(p => p.Actions < 100 || (p.Relaunches == 0 && p.Actions < 1000));
            return player.Trail.ToArray();
        }
        var first = Trail();
        Assert.Contains(first, t => t.Contains("launch 2", StringComparison.Ordinal));
        Assert.Equal(first, Trail());
    }

    public static readonly TheoryData<string, string> Faults = new()
    {
        { "coins taken behind the screens' back", "7 coins were taken" },
        { "coins given behind the screens' back", "40 coins were given" },
        { "an error in the log", "an error in the log: planted" },
        { "an achievement counter set back", "went back from" },
        { "a shield over everything", "stuck: nothing on screen has answered a tap" },
        { "a purchase taken back", "was bought and is" },
    };

    /// <summary>A lasting achievement counter that has counted something.</summary>
    static PropertyModel Counted() =>
        AchievementHelper.HasInstance
            ? AchievementHelper.Instance.AchievementManager.GetAllPropertiesData().Find(p => p.currentValue > 0 && !p.ID.Contains(AchievementHelper.TAG_DAILY))
            : null;

    /// <summary>A fault planted in the middle of a session, behind the screens' back, ends it with its seed and trail.</summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fault_planted_in_a_session_is_reported_with_its_seed_and_trail(string fault, string reported)
    {
        using var player = new RandomPlayer(6) { Quits = false };
        player.Play(p => p.Actions < 60 || (p.Actions < 1500 && fault switch
        {
            "an achievement counter set back" => Counted() == null,
            "a purchase taken back" => p.Ledger.Paid.Count == 0,
            _ => false,
        }));
        switch (fault)
        {
            case "coins taken behind the screens' back": CurrencySystem.AddCurrency(CurrencyType.Currency_Coin, -7); break;
            case "coins given behind the screens' back": CurrencySystem.AddCurrency(CurrencyType.Currency_Coin, 40); break;
            case "an error in the log": Log.Error("planted"); break;
            case "an achievement counter set back":
                var counted = Counted();
                Assert.NotNull(counted);
                AchievementHelper.Instance.AchievementManager.SetPropertyValue(counted.ID, 0);
                break;
            case "a shield over everything": SSSceneManager.Instance.ShowLoading(); break;
            case "a purchase taken back":
                Assert.NotEmpty(player.Ledger.Paid);
                string item = player.Ledger.Paid.Keys.First();
                if (item.StartsWith("song ", StringComparison.Ordinal)) ProfileHelper.Instance.ListBoughtSongs.Remove(item[5..]);
                else ShopBackgroundController.Instance.boughtItems.Remove(item["background ".Length..]);
                break;
        }
        int planted = player.Actions;
        var caught = Assert.Throws<SessionFault>(() => player.Play(p => p.Actions < planted + 150));
        Assert.Contains(reported, caught.What);
        Assert.StartsWith("random player, seed 6: ", caught.Message);
        Assert.Contains(player.Trail[^1], caught.Message);
    }
}
