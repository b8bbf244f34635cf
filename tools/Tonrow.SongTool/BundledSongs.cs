using Varnel.Tonrow.Core;
using Varnel.Tonrow.Data;
using Varnel.Tonrow.Songs;

namespace Varnel.Tonrow.SongTool;

/// <summary>
/// The songs that ship with the game: each imported into assets/songfiles/{storeID}.mid, its built-in tile
/// list in assets/songs/{storeID}.json, and its row in the built-in store catalogue assets/store.csv.
/// </summary>
public static class BundledSongs
{
    /// <param name="Source">A file of the shared source songs, or "tune:" and a beginners' tune.</param>
    public sealed record Entry(int Number, string StoreId, string Source, string Name, string Author, string Category,
        int Price, int StarsToUnlock = 0, bool Easy = false);

    // Price 0 is free, -1 unlocked by a rewarded advert, above 0 coins; stars unlock a song for free on the way.
    public static readonly Entry[] Catalogue =
    {
        new(1, "twinkle-twinkle", "tune:twinkle-twinkle", "Twinkle, Twinkle, Little Star", "Traditional", "Beginners", 0, Easy: true),
        new(2, "ode-to-joy", "tune:ode-to-joy", "Ode to Joy", "Ludwig van Beethoven", "Beginners", 0, Easy: true),
        new(3, "the-entertainer", "the-entertainer.mid", "The Entertainer", "Scott Joplin", "Ragtime", 0),
        new(4, "maple-leaf-rag", "maple-leaf-rag.mid", "Maple Leaf Rag", "Scott Joplin", "Ragtime", -1),
        new(5, "solace", "solace.mid", "Solace", "Scott Joplin", "Ragtime", 200),
        new(6, "pineapple-rag", "pineapple-rag.mid", "Pineapple Rag", "Scott Joplin", "Ragtime", 400, StarsToUnlock: 9),
        new(7, "satie-gymnopedie-no1", "satie-gymnopedie-no1.mid", "Gymnopédie No. 1", "Erik Satie", "Classics", -1),
        new(8, "debussy-arabesque-no1", "debussy-arabesque-no1.mid", "Arabesque No. 1", "Claude Debussy", "Classics", 600, StarsToUnlock: 15),
    };

    public const int FILE_VERSION = 1;

    public sealed class Bundle
    {
        public readonly Dictionary<string, byte[]> Files = new(StringComparer.Ordinal);
        public readonly List<(Entry entry, ImportStats stats)> Songs = new();
    }

    /// <summary>Makes every file of the bundle, by relative path under assets/ (nothing is written).</summary>
    public static Bundle Make(string sharedSongsDir)
    {
        var bundle = new Bundle();
        var rows = new List<SongDataModel>();
        foreach (var e in Catalogue)
        {
            byte[] source = e.Source.StartsWith("tune:", StringComparison.Ordinal)
                ? BeginnerTunes.ToMidi(BeginnerTunes.All.Single(t => t.Id == e.Source.Substring(5)))
                : File.ReadAllBytes(Path.Combine(sharedSongsDir, e.Source));
            var result = SongImporter.Import(source, new SongImportOptions
            {
                Id = e.StoreId, Name = e.Name, Author = e.Author, Category = e.Category, Number = e.Number,
                Price = e.Price, StarsToUnlock = e.StarsToUnlock, Version = FILE_VERSION, Easy = e.Easy,
            });
            bundle.Files["songfiles/" + e.StoreId + ".mid"] = result.SongFile;
            // The import has made the tiles already, reading its song file back as the game does.
            bundle.Files["songs/" + e.StoreId + ".json"] = SongTileDataJson.ToBytes(result.Tiles);
            bundle.Songs.Add((e, result.Stats));
            rows.Add(result.Song);
        }
        bundle.Files["store.csv"] = StoreRow.Catalogue(rows);
        return bundle;
    }

    public static void Write(Bundle bundle, string assetsDir)
    {
        foreach (var (relative, bytes) in bundle.Files)
            Varnel.Platform.AtomicFile.WriteAllBytes(Path.Combine(assetsDir, relative), bytes);
    }
}
