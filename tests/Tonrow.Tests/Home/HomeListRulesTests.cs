/*
 * Checks the data rules behind the home list without opening a screen: where offers fall between
 * songs, how songs are sorted, and what unlocking one does. HomeSongList receives plain song
 * lists, while ordering and unlocking also read the profile and high scores, so those tests call
 * DataBoot.Launch first. Unlocking is followed through its event, the bought list and the saved
 * file.
 */
using Varnel.Tonrow.Data;
using Varnel.Tonrow.Events;
using Varnel.Tonrow.Flow.Home;
using Varnel.Tonrow.Tests.Data;
using Xunit;

namespace Varnel.Tonrow.Tests.Home;

[Collection("World")]
public sealed class HomeListRulesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each one gets its own world
    /// and Dispose ends it.
    /// </summary>
    readonly DataWorld _world = new();

    public void Dispose() => _world.Dispose();

    static List<SongDataModel> Songs(int n, int price = 0) =>
        Enumerable.Range(0, n).Select(i => new SongDataModel { storeID = "s" + i, name = "Song " + i, pricePrimary = price }).ToList();

    /// <summary>
    /// The number of offers is (n - 1) / 4 in whole numbers: 8 songs give 1, 17 give 4 and 4 give
    /// none. With 21 songs the fifth offer starts the cycle again at Normal Pack.
    /// </summary>
    [Theory]
    [InlineData(8, "song 0,song 1,song 2,song 3,Normal Pack,song 4,song 5,song 6,song 7")]
    [InlineData(17, "song 0,song 1,song 2,song 3,Normal Pack,song 4,song 5,song 6,song 7,Best Choice,song 8,song 9,song 10,song 11,Large Pack,song 12,song 13,song 14,song 15,remove ads,song 16")]
    [InlineData(21, "song 0,song 1,song 2,song 3,Normal Pack,song 4,song 5,song 6,song 7,Best Choice,song 8,song 9,song 10,song 11,Large Pack,song 12,song 13,song 14,song 15,remove ads,song 16,song 17,song 18,song 19,Normal Pack,song 20")]
    [InlineData(4, "song 0,song 1,song 2,song 3")]
    public void Offers_fall_after_every_fourth_song_only_when_another_follows(int n, string expected)
    {
        Assert.Equal(expected, string.Join(",", HomeSongList.Rows(Songs(n))));
    }

    [Fact]
    public void Open_songs_come_first_by_best_stars_then_locked_ones_in_category_order()
    {
        DataBoot.Launch();
        var songs = new List<SongDataModel>
        {
            new() { storeID = "locked", pricePrimary = 500 },
            new() { storeID = "one", pricePrimary = 0 },
            new() { storeID = "bought", pricePrimary = 900 },
            new() { storeID = "three", pricePrimary = -1 },
            new() { storeID = "zero", pricePrimary = 0 },
        };
        // A priced song counts as open once it is listed here. "bought" and "zero" both have no
        // stars, so they keep their catalogue order, which puts "bought" first.
        ProfileHelper.Instance.rawUserData.listBoughtSongs.AddRange(new[] { "three", "bought" });
        HighScoreManager.Instance.UpdateHighScore("one", 1, ScoreType.Star);
        HighScoreManager.Instance.UpdateHighScore("three", 3, ScoreType.Star);
        Assert.Equal(new[] { "three", "one", "bought", "zero", "locked" }, HomeSongList.Order(songs).Select(s => s.storeID));
    }

    [Fact]
    public void Unlocking_adds_once_saves_marks_new_and_announces()
    {
        var gm = DataBoot.Launch();
        gm.ParseStoreData(DataBoot.Catalogue((1, "free", 0, "A", "u"), (2, "paid", 0, "A", "u")), gm.storeData ??= new StoreDataModel());
        // With a price on this song alone there is one locked candidate, which makes the random
        // pick below predictable.
        gm.storeData.listAllSongs[1].pricePrimary = 300;
        int heard = 0;
        EventManager.Instance.AddListener<OnSongUnlocked>(_ => heard++);
        var helper = GameHelperController.Instance;

        Assert.True(helper.IsSongUnlocked("free"));
        Assert.False(helper.IsSongUnlocked("paid"));
        Assert.False(helper.IsSongUnlocked("nobody"));
        Assert.Equal("paid", helper.GetRandomLockedSongId());

        // A free song is open already, so unlocking it must neither raise the event nor enter it
        // among the bought songs.
        helper.UnlockSongAndSave("free");
        Assert.Equal(0, heard);
        Assert.Empty(ProfileHelper.Instance.ListBoughtSongs);

        helper.UnlockSongAndSave("paid");
        helper.UnlockSongAndSave("paid");
        Assert.Equal(1, heard);
        Assert.Equal(new[] { "paid" }, ProfileHelper.Instance.ListBoughtSongs);
        Assert.Equal(SongItemType.New, helper.GetSongByKey("paid").type);
        Assert.Contains("paid", File.ReadAllText(_world.PathOf(GameManager.USER_DATA_FILE)));
        Assert.Equal("", helper.GetRandomLockedSongId());
    }
}
