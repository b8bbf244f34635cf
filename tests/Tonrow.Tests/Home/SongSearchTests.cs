/*
 * Checks the song search at two levels. The first tests call SongFinder directly with small
 * models, covering word matching and each sort order, including songs without a record. The last
 * one drives the Songs tab through typed letters, backspaces and taps, reading the visible titles
 * after each change, then relaunches to see that the chosen order was kept. Its steps build on
 * each other: the search box has to be emptied before the next query or order is tried.
 */
using Varnel.Platform;
using Varnel.Platform.UI;
using Varnel.Tonrow.Data;
using Varnel.Tonrow.Flow.Home;
using Varnel.Tonrow.Flow.Startup;
using Xunit;

namespace Varnel.Tonrow.Tests.Home;

/// <summary>The Songs tab's search and orders, typed and tapped as a player does.</summary>
[Collection("World")]
public sealed class SongSearchTests
{
    /// <summary>
    /// The id falls back to the title, which lets the records in the order test be keyed by song
    /// name.
    /// </summary>
    static SongDataModel S(string name, string author, string id = null) => new() { name = name, author = author, storeID = id ?? name };

    /// <summary>
    /// Words may come in any order and be split between title and author, but each must be found:
    /// "gymno debussy" fails although "gymno" alone matches. A blank query matches.
    /// </summary>
    [Theory]
    [InlineData("gymno", true)]
    [InlineData("GYMNOPÉDIE", true)]
    [InlineData("gymnopedie satie", true)]
    [InlineData("satie gymno", true)]
    [InlineData("erik", true)]
    [InlineData("Éri", true)]
    [InlineData("  ", true)]
    [InlineData("debussy", false)]
    [InlineData("gymno debussy", false)]
    public void A_query_matches_every_word_in_the_title_or_author_whatever_the_case_and_accents(string query, bool match) =>
        Assert.Equal(match, SongFinder.Matches(S("Gymnopédie No. 1", "Erik Satie"), query));

    [Fact]
    public void Each_order_sorts_as_its_name_says_and_keeps_the_catalogue_order_between_equals()
    {
        var all = new List<SongDataModel> { S("Solace", "Scott Joplin"), S("Ode to Joy", "Beethoven"), S("Écossaise", "Beethoven"), S("Arabesque", "Debussy") };
        var records = new Dictionary<string, ScoreItemModel>
        {
            ["Solace"] = new() { highestScore = 50, highestStar = 1, lastPlayed = 300 },
            ["Ode to Joy"] = new() { highestScore = 20, highestStar = 3, lastPlayed = 100 },
            ["Arabesque"] = new() { highestScore = 90, highestStar = 1, lastPlayed = 200 },
        };
        // Écossaise has no entry in the records, so the lookup hands SongFinder null for it, as
        // for a song never played.
        string Order(SongSort sort, string query = "") =>
            string.Join(", ", SongFinder.Find(all, query, sort, id => records.GetValueOrDefault(id)).Select(s => s.name));
        Assert.Equal("Arabesque, Écossaise, Ode to Joy, Solace", Order(SongSort.Name));
        // Both Beethoven pieces tie on author and come out by title, Écossaise first, although the
        // catalogue lists Ode to Joy before it.
        Assert.Equal("Écossaise, Ode to Joy, Arabesque, Solace", Order(SongSort.Author));
        Assert.Equal("Arabesque, Solace, Ode to Joy, Écossaise", Order(SongSort.Best));
        // Three stars lead. Solace and Arabesque tie on one star, and Arabesque, with a score of
        // 90 against 50, goes first. Écossaise, without a record, is last.
        Assert.Equal("Ode to Joy, Arabesque, Solace, Écossaise", Order(SongSort.Stars));
        Assert.Equal("Solace, Arabesque, Ode to Joy, Écossaise", Order(SongSort.RecentlyPlayed));
        // Models here carry no date: the expected order is simply the catalogue list read
        // backwards.
        Assert.Equal("Arabesque, Écossaise, Ode to Joy, Solace", Order(SongSort.RecentlyAdded));
        Assert.Equal("Écossaise, Ode to Joy", Order(SongSort.Name, "beethoven"));
    }

    /// <summary>
    /// Rows that are filtered out may still be in view.rows, so only active ones count. Titles come
    /// in the order of that list, not by position on screen.
    /// </summary>
    static List<string> Shown(SongListView view) => view.rows.Where(r => r.gameObject.activeInHierarchy).Select(r => r.lbSongTitle.text).ToList();

    [Fact]
    public void Typing_in_the_songs_tab_finds_songs_as_you_type_and_the_chosen_order_stays_for_the_next_launch()
    {
        using var w = new HomeWorld(x => x.Store(
            HomeWorld.Song("satie", 0, "Classics", name: "Gymnopédie No. 1"),
            HomeWorld.Song("rag", 0, "Ragtime", name: "Maple Leaf Rag"),
            HomeWorld.Song("ecossaise", 0, "Classics", name: "Écossaise")));
        w.LaunchPastBonus();
        w.TapAt(Ui.ScreenCenter(Ui.FindLabel("Songs")));
        Assert.True(w.StepUntil(() => SceneObject.FindObjectOfType<SongListView>() is { isActiveAndEnabled: true }, 120), "no songs tab");
        var view = SceneObject.FindObjectOfType<SongListView>();
        w.Step(10);
        // The store order was satie, rag, ecossaise, so this shows that the tab starts out sorted
        // by title, with É filed as E.
        Assert.Equal(new[] { "Écossaise", "Gymnopédie No. 1", "Maple Leaf Rag" }, Shown(view));

        // As typed, a letter a frame; accents and case do not matter.
        foreach (char c in "GYMNOPE") { w.Backend.Type(c.ToString()); w.Step(); }
        Assert.Equal(new[] { "Gymnopédie No. 1" }, Shown(view));
        Assert.StartsWith("GYMNOPE", view.search.label.text);
        foreach (char c in "x") { w.Backend.Type(c.ToString()); w.Step(); }
        Assert.Empty(Shown(view));
        Assert.True(view.labelNoMatch.IsOnScreen);
        // Seven letters of GYMNOPE plus the x make eight presses, which leave the box empty and
        // bring all three songs back.
        for (int i = 0; i < 8; i++) w.Press(Key.Backspace);
        Assert.Equal("", view.search.text);
        Assert.Equal(3, Shown(view).Count);
        w.Backend.Type("ecos");
        w.Step(2);
        Assert.Equal(new[] { "Écossaise" }, Shown(view));
        for (int i = 0; i < 4; i++) w.Press(Key.Backspace);

        // The orders, tapped: the newest first, then kept.
        w.TapText("Newest");
        // Reverse of the order in which the songs were stored above.
        Assert.Equal(new[] { "Écossaise", "Maple Leaf Rag", "Gymnopédie No. 1" }, Shown(view));
        w.Relaunch();
        Assert.True(w.StepUntil(() => MenuHome.IsOpen && PopupSplashAds.IsOpen, 1200));
        w.Tap(PopupSplashAds.Instance.buttonClaim);
        Assert.True(w.StepUntil(() => !PopupSplashAds.IsOpen, 180));
        w.TapAt(Ui.ScreenCenter(Ui.FindLabel("Songs")));
        Assert.True(w.StepUntil(() => SceneObject.FindObjectOfType<SongListView>() is { isActiveAndEnabled: true }, 120));
        // Looked up again because the view found before the relaunch belongs to the previous
        // launch.
        view = SceneObject.FindObjectOfType<SongListView>();
        w.Step(10);
        Assert.Equal(SongSort.RecentlyAdded, view.sort);
        Assert.Equal(new[] { "Écossaise", "Maple Leaf Rag", "Gymnopédie No. 1" }, Shown(view));
    }
}
