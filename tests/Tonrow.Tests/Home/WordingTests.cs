/*
 * Checks the wording in Localization.csv through the calls that turn a text or number into what a
 * player reads. Each test starts with WithTable, which loads the table into the static
 * Localization, and then most set Localization.language before reading through Display, Format or
 * NumberText. That language is shared state, so it has to be set before each read that depends on
 * it; the "World" collection keeps these tests from running in parallel with others in it.
 */
using Varnel.Platform;
using Varnel.Tonrow.Ads;
using Varnel.Tonrow.Rewards.Shop;
using Varnel.Tonrow.Tests.Platform;
using Varnel.Tonrow.Utils;
using Xunit;

namespace Varnel.Tonrow.Tests.Home;

/// <summary>The game's own table, read as a player of each language reads it: one currency, numbers written one way, names translated.</summary>
[Collection("World")]
public sealed class WordingTests
{
    /// <summary>
    /// The caller owns the returned world and disposes it with using; a table that fails to load
    /// stops the test here.
    /// </summary>
    static TestWorld WithTable()
    {
        var world = new TestWorld();
        Assert.True(Localization.Load(File.ReadAllText(Path.Combine(Resources.Root, "Localization.csv"))));
        return world;
    }

    [Fact]
    public void The_one_currency_is_called_coins_in_every_language()
    {
        using var world = WithTable();
        // The fragment "diam" catches diamond, diamant and diamante alike, whatever their case.
        foreach (var language in Localization.Languages)
            foreach (var text in Localization.TextsOf(language))
                Assert.DoesNotContain("diam", text, StringComparison.OrdinalIgnoreCase);
        Localization.language = "French";
        // French groups thousands with U+202F, a narrow no-break space, so an ordinary space here
        // would fail.
        Assert.Equal("+1\u202f500 pièces", Localization.Display(NumberText.CoinGain(1500)));
        Localization.language = "Spanish";
        Assert.Equal("+1.500 monedas", Localization.Display(NumberText.CoinGain(1500)));
    }

    [Theory]
    [InlineData("English", "6,000", "6,000 coins", "x1,000")]
    [InlineData("French", "6\u202f000", "6\u202f000 pièces", "x1\u202f000")]
    [InlineData("Spanish", "6.000", "6.000 monedas", "x1.000")]
    public void Every_number_of_a_language_is_grouped_the_same_way(string language, string plain, string coins, string times)
    {
        using var world = WithTable();
        Localization.language = language;
        Assert.Equal(plain, NumberText.N0(6000));
        Assert.Equal(coins, Localization.Format("pack_coins", NumberText.N0(6000)));
        Assert.Equal(times, "x" + NumberText.N0(1000));
        // Below one thousand there is no separator, whatever the language.
        Assert.Equal("999", NumberText.N0(999));
    }

    [Theory]
    [InlineData("Erik Satie", "D'Erik Satie. Jouez en rythme.", "De Erik Satie. Toca al ritmo.")]
    [InlineData("Claude Debussy", "De Claude Debussy. Jouez en rythme.", "De Claude Debussy. Toca al ritmo.")]
    [InlineData("Traditional", "Un air traditionnel. Jouez en rythme.", "Una melodía tradicional. Toca al ritmo.")]
    public void A_song_advert_names_its_author_as_each_language_writes_it(string author, string french, string spanish)
    {
        using var world = WithTable();
        // Built once, before a language is chosen: the same string must then display correctly in
        // both languages.
        string body = HouseAdCatalog.SongBody(author);
        Localization.language = "French";
        Assert.Equal(french, Localization.Display(body));
        Localization.language = "Spanish";
        Assert.Equal(spanish, Localization.Display(body));
    }

    [Fact]
    public void The_shop_backgrounds_and_the_traditional_author_have_names_in_every_language()
    {
        using var world = WithTable();
        var names = ShopBackgroundSetting.CreateDefault().backGroundData.Keys.Select(ShopItemCard.ThemeName).Append("Traditional").ToList();
        foreach (var language in new[] { "French", "Spanish" })
        {
            Localization.language = language;
            // "Aurora" is Spanish too: a name may stay as it is, but not every one.
            var shown = names.Select(Localization.Display).ToList();
            // At most one name may stay unchanged.
            Assert.True(names.Zip(shown).Count(p => p.First != p.Second) >= names.Count - 1, language + ": " + string.Join(", ", shown));
            // A changed name must not equal another English name in the list: Ember shown as
            // "Aurora" would fail if Aurora is listed.
            foreach (var (english, translated) in names.Zip(shown))
                Assert.True(english == translated || !names.Contains(translated), $"{language}: {english} → {translated}");
        }
        // The loop ended on Spanish.
        Localization.language = "French";
        Assert.Equal("Braise", Localization.Display("Ember"));
        Assert.Equal("Traditionnel", Localization.Display("Traditional"));
    }
}
