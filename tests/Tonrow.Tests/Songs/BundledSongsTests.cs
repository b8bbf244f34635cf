/*
 * Holds the songs under assets/ to what the song tool generates and to what the game loads. The
 * outer tests need no running game: one rebuilds the bundle in memory and compares it with the
 * files on disk, the other parses store.csv and checks its rows. The nested class starts a
 * TestWorld and lets the game read the same store and songs. StoreLines feeds the tests that work
 * on single rows, so the layout of store.csv matters to both classes.
 */
using Varnel.Platform;
using Varnel.Tonrow.Core;
using Varnel.Tonrow.Data;
using Varnel.Tonrow.SongTool;
using Varnel.Tonrow.Tests.Platform;

namespace Varnel.Tonrow.Tests.Songs;

/// <summary>The songs shipped in assets/: up to date with the importer, playable, and reachable through the built-in store.</summary>
public class BundledSongsTests
{
    static string Assets => Path.Combine(SongPaths.RepoRoot, "assets");

    [Fact]
    public void The_shipped_song_files_tile_lists_and_store_are_what_the_tool_makes()
    {
        var bundle = BundledSongs.Make(SongPaths.SharedSongs);
        // Two files for each catalogue entry and one store for them all: 10 songs would make 21
        // files.
        Assert.Equal(BundledSongs.Catalogue.Length * 2 + 1, bundle.Files.Count);
        foreach (var (relative, bytes) in bundle.Files)
        {
            var path = Path.Combine(Assets, relative);
            Assert.True(File.Exists(path), $"{relative} is missing; run the song tool's bundle command");
            // Byte for byte, so a change to the importer or the catalogue that alters any output
            // fails here until the bundle is made again.
            Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(path)), $"{relative} is out of date; run the song tool's bundle command");
        }
        foreach (var (entry, _) in bundle.Songs.Where(s => s.entry.Easy))
        {
            var tune = BeginnerTunes.All.Single(t => "tune:" + t.Id == entry.Source);
            // The commas on both sides match the whole storeID field, so an id that is part of a
            // longer one, or of the songURL, does not count; Single throws unless exactly one row
            // has it.
            SongChecks.AssertPlayable(bundle.Files["songfiles/" + entry.StoreId + ".mid"], StoreRow.Parse(StoreLines().Single(l => l.Contains("," + entry.StoreId + ","))), BeginnerTunes.ToMidi(tune));
        }
    }

    /// <summary>
    /// The header is element 0, so callers skip it to reach the songs. Only '\n' splits, so a '\r'
    /// would stay on the last column and fail the header check.
    /// </summary>
    static string[] StoreLines() => File.ReadAllText(Path.Combine(Assets, "store.csv")).Split('\n', StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void The_store_offers_free_coin_advert_and_star_songs_with_the_beginners_songs_free()
    {
        var lines = StoreLines();
        Assert.Equal(string.Join(",", StoreRow.Columns), lines[0]);
        // Spelled out as well, so that changing StoreRow.Columns and the file together still
        // fails.
        Assert.Equal("ID,name,author,songURL,fileVersion,storeID,price,starsToUnlock,maxBPM,tickPerTile,speedModifier,category,speedPerStar,type", lines[0]);
        var songs = lines.Skip(1).Select(StoreRow.Parse).ToList();
        Assert.Equal(BundledSongs.Catalogue.Length, songs.Count);
        Assert.Equal(songs.Count, songs.Select(s => s.ID).Distinct().Count());
        Assert.Equal(songs.Count, songs.Select(s => s.storeID).Distinct().Count());
        Assert.All(songs.Where(s => s.category == "Beginners"), s => Assert.Equal(0, s.pricePrimary));
        Assert.Equal(2, songs.Count(s => s.category == "Beginners"));
        Assert.Contains(songs, s => s.pricePrimary == 0 && s.category != "Beginners");
        Assert.Contains(songs, s => s.pricePrimary > 0 && s.starsToUnlock == 0);
        // A price of -1 marks an advert song, 0 a free one.
        Assert.Contains(songs, s => s.pricePrimary == -1);
        Assert.Contains(songs, s => s.starsToUnlock > 0);
        Assert.All(songs, s =>
        {
            Assert.Equal("builtin:songfiles/" + s.storeID + ".mid", s.songURL);
            Assert.True(File.Exists(Path.Combine(Assets, "songfiles", s.storeID + ".mid")));
            Assert.Equal(SongItemType.Normal, s.type);
        });
    }

    /// <summary>
    /// Tests of one xUnit collection do not run in parallel, which matters because
    /// GameManager.Instance is shared; each test gets a fresh TestWorld.
    /// </summary>
    [Collection("World")]
    public sealed class InTheGame : IDisposable
    {
        readonly TestWorld _world = new();
        public void Dispose() => _world.Dispose();

        [Fact]
        public void The_game_reads_the_built_in_store_into_its_categories()
        {
            Resources.Root = null;
            var manager = GameManager.Instance;
            manager.LoadStoreDataFromLocal();
            var all = manager.storeData.listAllSongs;
            // Compares order too: the store must list songs as the catalogue does.
            Assert.Equal(BundledSongs.Catalogue.Select(e => e.StoreId), all.Select(s => s.storeID));
            Assert.Equal(new[] { "Beginners", "Ragtime", "Classics" }, manager.catagorySongs.Keys);
            Assert.Equal("Gymnopédie No. 1", all.Single(s => s.storeID == "satie-gymnopedie-no1").name);
        }

        [Fact]
        public void Every_bundled_song_starts_from_its_built_in_list_at_its_own_tempo()
        {
            Resources.Root = null;
            foreach (var line in StoreLines().Skip(1))
            {
                var song = StoreRow.Parse(line);
                // A new component for each song, so nothing loaded for the previous one can
                // satisfy the checks.
                var game = new SceneObject("game " + song.storeID).AddComponent<TonrowGamePlay>();
                // Started from the catalogue alone, as the game scene does before any download.
                var level = new LevelDataModel { songData = song };
                game.SetLevelData(level);
                Assert.True(game.LoadTileData(), song.storeID);
                Assert.True(game.GetTotalTitles() > 20);
                var midi = TestMidi.Parse(File.ReadAllBytes(Path.Combine(Assets, "songfiles", song.storeID + ".mid")));
                // The level began with songData alone, so its tempo and ticks were filled in by
                // the two calls above; the expected values come from the MIDI file and the store
                // row.
                Assert.Equal((midi.beatsPerMinute, (int)midi.deltaTickPerQuarterNote, midi.denominator, song.tickPerTile),
                             (level.BPM, level.tickPerQuarterNote, level.denominator, game.ticksPerTile));
            }
        }
    }
}
