using System.Globalization;
using Varnel.Platform;
using Varnel.Platform.ScenePackage;
using Varnel.Tonrow.Data;
using Varnel.Tonrow.Events;
using Varnel.Tonrow.Rewards.Achievements;
using Varnel.Tonrow.Rewards.Shop;
using Xunit.Abstractions;

namespace Varnel.Tonrow.Tests.Session;

/// <summary>
/// Whole random sessions of the real game, a few seeds for a few hundred actions each (the long
/// runs are the Tonrow.Robot tool's), and the player's checks shown to catch what they are for.
/// </summary>
[Collection("World")]
public sealed class RandomPlayerTests
{
    /// <summary>The seeds CI plays; between them they reach every screen that can be reached.</summary>
    public static readonly int[] CI_SEEDS = { 5, 13, 15 };
    /// <summary>Actions a seed plays in CI; TONROW_ROBOT_ACTIONS asks for more (or fewer) on demand.</summary>
    public const int CI_ACTIONS = 700;

    readonly ITestOutputHelper _out;
    public RandomPlayerTests(ITestOutputHelper output) => _out = output;

    static int Actions =>
        int.TryParse(Environment.GetEnvironmentVariable("TONROW_ROBOT_ACTIONS"), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : CI_ACTIONS;

    /// <summary>
    /// Each CI seed plays a whole random session, with the advert services refusing, failing and
    /// stalling on its schedule, and must hold together; what each reached is written out, and every
    /// screen of the game must be reached by one of them or be listed with why it cannot be.
    /// </summary>
    [Fact]
    public void Random_sessions_of_the_CI_seeds_hold_together_and_reach_every_screen()
    {
        int actions = Actions;
        var faults = new List<string>();
        var bySeed = new Dictionary<int, IReadOnlyDictionary<string, int>>();
        var every = new SortedSet<string>(StringComparer.Ordinal);
        foreach (int seed in CI_SEEDS)
        {
            using var player = new RandomPlayer(seed);
            try { player.Play(p => p.Actions < actions); }
            catch (SessionFault fault) { faults.Add(fault.Message); }
            // While the game is up: its scenes are registered then.
            every.UnionWith(ScreenCatalogue.All());
            bySeed[seed] = new Dictionary<string, int>(player.Reached);
            _out.WriteLine($"seed {seed}: {player.Actions} actions, {player.Relaunches} relaunches; adverts " +
                           string.Join(", ", player.Counts.Where(c => c.Key.StartsWith("advert", StringComparison.Ordinal)).Select(c => $"{c.Key["advert ".Length..]} {c.Value}")));
        }
        _out.WriteLine($"{every.Count} screens and popups, reached at the action noted (-: not reached):");
        _out.WriteLine($"  {"",-28}" + string.Concat(CI_SEEDS.Select(s => $"{"seed " + s,9}")));
        foreach (var screen in every)
        {
            string row = string.Concat(CI_SEEDS.Select(s => $"{(bySeed[s].TryGetValue(screen, out int at) ? "#" + at : "-"),9}"));
            string why = ScreenCatalogue.Unreachable.TryGetValue(screen, out var u) ? "  cannot be: " + u.why : "";
            _out.WriteLine($"  {screen,-28}{row}{why}");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));

        var reached = bySeed.Values.SelectMany(r => r.Keys).ToHashSet();
        // A listed screen must be one and stay out of reach (its reason is checked on the game's code by ScreenCatalogueTests).
        var wrong = new List<string>();
        foreach (var screen in ScreenCatalogue.Unreachable.Keys)
        {
            if (!every.Contains(screen)) wrong.Add($"{screen} is listed as unreachable but is no screen of the game");
            else if (reached.Contains(screen)) wrong.Add($"{screen} is listed as unreachable but a session reached it");
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
        if (actions < CI_ACTIONS)
        {
            _out.WriteLine($"({actions} actions a seed: fewer than CI's {CI_ACTIONS}, so no screen is required)");
            return;
        }
        var missed = every.Where(s => !reached.Contains(s) && !ScreenCatalogue.Unreachable.ContainsKey(s)).ToList();
        Assert.True(missed.Count == 0, $"no CI seed reached {string.Join(", ", missed)}, and none is listed with why it cannot be reached");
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
        { "a double charge", "the coin balance is below zero" },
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
            case "a double charge":
                // As reported: a price the balance covered once (2,000 for 2,000) is taken a second time.
                bool charging = false;
                EventManager.Instance.AddListener<OnCurrencyChange>(e =>
                {
                    if (charging || e.type != CurrencyType.Currency_Coin || e.amount >= 0 || e.total >= -e.amount) return;
                    charging = true;
                    CurrencySystem.AddCurrency(CurrencyType.Currency_Coin, e.amount);
                    charging = false;
                }, true);
                break;
            case "a purchase taken back":
                Assert.NotEmpty(player.Ledger.Paid);
                string item = player.Ledger.Paid.Keys.First();
                if (item.StartsWith("song ", StringComparison.Ordinal)) ProfileHelper.Instance.ListBoughtSongs.Remove(item[5..]);
                else ShopBackgroundController.Instance.boughtItems.Remove(item["background ".Length..]);
                break;
        }
        int planted = player.Actions;
        // A double charge waits for a price the balance covers only once.
        int within = fault == "a double charge" ? 1000 : 150;
        var caught = Assert.Throws<SessionFault>(() => player.Play(p => p.Actions < planted + within));
        _out.WriteLine($"planted at action {planted}, caught at action {player.Actions}: {caught.What}");
        Assert.Contains(reported, caught.What);
        Assert.StartsWith("random player, seed 6: ", caught.Message);
        Assert.Contains(player.Trail[^1], caught.Message);
    }
}
