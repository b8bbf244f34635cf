using System.Reflection;
using Varnel.Tonrow.Flow.Home;
using Varnel.Tonrow.Flow.Prompts;
using Varnel.Tonrow.Scenes;

namespace Varnel.Tonrow.Tests.Session;

/// <summary>
/// The checks behind the reasons a screen cannot be reached must see the game's real openers, or a
/// reason would hold for ever: each case is a screen the game does open, asked as if nothing should.
/// </summary>
public sealed class ScreenCatalogueTests
{
    static MethodBase Method(Type t, string name) => t.GetMethod(name, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.Instance);

    public static readonly TheoryData<string, string> Openers = new()
    {
        // A call of the window's own static Show, from inside a lambda of the song row.
        { "PopupBuySongWithDiamond opened by nobody", "UIItemSong" },
        // The inherited SimpleMenu<PopupRate>.Show, taken as a delegate (ldftn of a generic type's method).
        { "PopupRate opened by nobody", "GameDialogHooks" },
        { "GameBoot.OpenSong called by nobody", "GameBoot.Start" },
        { "\"GameBoard\" named by the board alone", "OwnSongsController" },
    };

    [Theory]
    [MemberData(nameof(Openers))]
    public void A_reason_check_names_the_code_that_would_break_the_reason(string claim, string opener)
    {
        string found = claim switch
        {
            "PopupBuySongWithDiamond opened by nobody" => ScreenCatalogue.OpenedOnlyBy(typeof(PopupBuySongWithDiamond)),
            "PopupRate opened by nobody" => ScreenCatalogue.OpenedOnlyBy(typeof(PopupRate)),
            "GameBoot.OpenSong called by nobody" => ScreenCatalogue.CalledOnlyBy(Method(typeof(GameBoot), nameof(GameBoot.OpenSong))),
            _ => ScreenCatalogue.NameUsedOnlyBy(GameBoardScene.Name, typeof(GameBoardScene)),
        };
        Assert.NotNull(found);
        Assert.Contains(opener, found);
    }

    [Fact]
    public void Every_listed_reason_holds_for_the_game_as_it_is()
    {
        foreach (var (screen, (why, check)) in ScreenCatalogue.Unreachable)
            Assert.True(check() == null, $"{screen}: \"{why}\" no longer holds: {check()}");
    }
}
