using System.Text;
using Varnel.Platform;
using Varnel.Tonrow.Core;
using Varnel.Tonrow.Data;

namespace Varnel.Tonrow.Songs;

/// <summary>
/// The player's own songs: MIDI files dropped on the window (or named by --add-song) made into songs.
/// They live in the data folder under "mysongs/": one song file per song ("{id}.mid") and their own
/// catalogue ("songs.csv", the store's CSV form), each written whole. Their tile lists are cached
/// beside every other song's. Reading, saving and deleting may run on any thread.
/// </summary>
public static class OwnSongs
{
    public const string FOLDER = "mysongs", CATALOGUE = "songs.csv";
    /// <summary>The category of the home list that shows them (its tab's text comes from the text table).</summary>
    public const string CATEGORY = "My songs";
    /// <summary>Song addresses inside the folder, as "builtin:" names the shipped files.</summary>
    public const string URL_SCHEME = "mysongs:";
    /// <summary>Catalogue numbers of own songs start here, clear of the store's.</summary>
    const int FIRST_NUMBER = 100000;

    static readonly object Gate = new();
    static List<SongDataModel> _songs;
    static string _loadedFrom;

    static OwnSongs() => Engine.RegisterReset(() => { lock (Gate) { _songs = null; _loadedFrom = null; Fresh.Clear(); } });

    public static string Folder => Path.Combine(DataPaths.PersistentDataPath, FOLDER);
    static string CataloguePath => Path.Combine(Folder, CATALOGUE);
    /// <summary>The song file of a key, inside the folder; null for a key that cannot name one.</summary>
    static string SongFile(string id) => SafeFileName.Combine(Folder, id + ".mid");

    /// <summary>The songs in hand (read from the folder the first time), as copies the caller may keep.</summary>
    public static List<SongDataModel> All
    {
        get
        {
            lock (Gate)
            {
                EnsureLoaded();
                return _songs.Select(Copy).ToList();
            }
        }
    }

    public static SongDataModel Find(string id)
    {
        lock (Gate)
        {
            EnsureLoaded();
            var s = _songs.Find(x => x.storeID == id);
            return s == null ? null : Copy(s);
        }
    }

    public static bool Contains(string id) => Find(id) != null;

    static void EnsureLoaded()
    {
        string folder = Folder;
        if (_songs != null && _loadedFrom == folder) return;
        _songs = Read();
        _loadedFrom = folder;
    }

    /// <summary>
    /// The catalogue on disk, and a row made from its song file for every song of the folder the catalogue
    /// does not list (a row that no longer reads, a catalogue lost whole or never written): a song whose
    /// file is here is never lost. Rows whose song file is missing, or whose key is not an own song's, are
    /// left out. A catalogue with rows that do not read is kept aside as it was.
    /// </summary>
    static List<SongDataModel> Read()
    {
        var list = new List<SongDataModel>();
        string text = null;
        try
        {
            if (File.Exists(CataloguePath)) text = File.ReadAllText(CataloguePath, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("[OwnSongs] cannot read " + CataloguePath + ": " + e.Message);
        }
        if (text != null)
        {
            var songs = StoreCsv.ParseSongs(text, out var problem);
            int rows = Csv.Parse(text).Skip(1).Count(r => r.Exists(f => f.Length > 0));
            if (songs == null || songs.Count < rows)
            {
                // Kept aside rather than overwritten by the next save; the songs come back from their files.
                var copy = CorruptCopy.Keep(CataloguePath);
                Log.Error(songs == null
                    ? $"[OwnSongs] the catalogue of own songs does not read ({problem}); kept as {copy}"
                    : $"[OwnSongs] {rows - songs.Count} of the {rows} rows of the catalogue of own songs do not read; kept as {copy}");
            }
            foreach (var s in songs ?? new List<SongDataModel>())
            {
                string file = SongNaming.IsOwnId(s.storeID) ? SongFile(s.storeID) : null;
                if (file == null || list.Exists(x => x.storeID == s.storeID))
                {
                    Log.Warning($"[OwnSongs] catalogue row '{s.storeID}' skipped: not an own song's key");
                    continue;
                }
                if (!File.Exists(file))
                {
                    Log.Warning($"[OwnSongs] song file of '{s.storeID}' is missing; the song is left out");
                    continue;
                }
                list.Add(InFolder(s));
            }
        }
        foreach (var s in Unlisted(list)) list.Add(InFolder(s));
        return list;
    }

    /// <summary>What every own song's row says whatever the catalogue held: where its file is, free, in its category.</summary>
    static SongDataModel InFolder(SongDataModel s)
    {
        s.songURL = UrlFor(s.storeID);
        s.category = CATEGORY;
        s.pricePrimary = 0;
        s.starsToUnlock = 0;
        s.type = SongItemType.Normal;
        return s;
    }

    /// <summary>Rows made from the song files of the folder that <paramref name="listed"/> lacks, numbered after its songs.</summary>
    static List<SongDataModel> Unlisted(List<SongDataModel> listed)
    {
        var made = new List<SongDataModel>();
        string[] files;
        try { files = Directory.Exists(Folder) ? Directory.GetFiles(Folder) : Array.Empty<string>(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[OwnSongs] cannot list {Folder}: {e.Message}");
            return made;
        }
        int number = Math.Max(FIRST_NUMBER, listed.Count == 0 ? FIRST_NUMBER : listed.Max(s => s.ID) + 1);
        foreach (var file in files.OrderBy(f => f, StringComparer.Ordinal))
        {
            string id = Path.GetFileNameWithoutExtension(file);
            if (Path.GetExtension(file) != ".mid" || !SongNaming.IsOwnId(id) || SongFile(id) == null || listed.Exists(s => s.storeID == id)) continue;
            SongDataModel row = null;
            try { row = OwnSongFile.Row(SongFileReader.Read(file, SmfReader.MAX_FILE_BYTES, out _), id); }
            catch (Exception e) when (e is SongImportException or MidiFormatException or IOException or UnauthorizedAccessException)
            {
                Log.Warning($"[OwnSongs] {file} is no song: {e.Message}");
                continue;
            }
            if (row == null) { Log.Warning($"[OwnSongs] {file} is no song in the game's layout; it is left out"); continue; }
            row.ID = number++;
            made.Add(row);
            Log.Warning($"[OwnSongs] the catalogue did not list '{id}'; its row is made again from its song file (\"{row.name}\")");
        }
        return made;
    }

    public static string UrlFor(string id) => URL_SCHEME + id + ".mid";

    /// <summary>The file behind a "mysongs:" address, inside the folder; null for anything else.</summary>
    public static string PathOf(string url)
    {
        if (url == null || !url.StartsWith(URL_SCHEME, StringComparison.Ordinal)) return null;
        string name = url.Substring(URL_SCHEME.Length);
        if (!SafeFileName.IsSafe(name)) return null;
        var path = SafeFileName.Combine(Folder, name);
        return path != null && File.Exists(path) ? path : null;
    }

    /// <summary>How a file of the player's is imported: its key and name from the file, free, in the category of own songs.</summary>
    public static SongImportOptions OptionsFor(string fileName)
    {
        string id = SongNaming.IdFor(fileName);
        return new SongImportOptions
        {
            Id = id,
            FileName = Path.GetFileName(fileName),
            Url = UrlFor(id),
            Category = CATEGORY,
            Price = 0,
        };
    }

    /// <summary>
    /// Keeps an imported song: its song file, its tile list in the cache and its catalogue row (a song of
    /// the same key is replaced). The version follows the file's content, so a replaced song gets new tiles.
    /// </summary>
    public static SongDataModel Save(ImportResult result)
    {
        var song = result.Song;
        lock (Gate)
        {
            EnsureLoaded();
            var old = _songs.Find(s => s.storeID == song.storeID);
            song.ID = old?.ID ?? Math.Max(FIRST_NUMBER, _songs.Count == 0 ? FIRST_NUMBER : _songs.Max(s => s.ID) + 1);
            song.songURL = UrlFor(song.storeID);
            song.category = CATEGORY;
            // The file carries the row's figures, so a damaged catalogue cannot lose the song.
            var bytes = OwnSongFile.Stamp(result.SongFile, song);
            song.version = Fingerprint(bytes);
            string file = SongFile(song.storeID) ?? throw new ArgumentException("song key cannot name a file: " + song.storeID);
            AtomicFile.WriteAllBytes(file, bytes);
            var list = _songs.Where(s => s.storeID != song.storeID).Select(Copy).ToList();
            list.Add(Copy(song));
            WriteCatalogue(list);
            _songs = list;
        }
        // The tile list goes where the game looks for every song's; the song plays from it at once.
        if (result.Tiles != null)
        {
            result.Tiles.songDataModel = song;
            SaveBinarySongDataSystem.SaveTileData(result.Tiles, song.storeID);
        }
        return Copy(song);
    }

    /// <summary>Removes a song: its row, its file and its cached tiles. False when there is no such song.</summary>
    public static bool Delete(string id)
    {
        lock (Gate)
        {
            EnsureLoaded();
            if (!_songs.Exists(s => s.storeID == id)) return false;
            // The file goes first: a song file left in the folder is a song (its row is made again from it).
            // Every key in the list named its file when it was read or saved.
            try { File.Delete(SongFile(id)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"[OwnSongs] the song file of '{id}' cannot be deleted, so the song stays: {e.Message}");
                return false;
            }
            var list = _songs.Where(s => s.storeID != id).ToList();
            _songs = list;
            WriteCatalogue(list);
        }
        SaveBinarySongDataSystem.DeleteTileData(id);
        return true;
    }

    static void WriteCatalogue(List<SongDataModel> songs)
    {
        AtomicFile.WriteAllBytes(CataloguePath, StoreRow.Catalogue(songs.OrderBy(s => s.ID)));
    }

    /// <summary>A positive number from the file's bytes (FNV-1a).</summary>
    public static int Fingerprint(byte[] bytes)
    {
        unchecked
        {
            uint h = 2166136261;
            foreach (byte x in bytes) h = (h ^ x) * 16777619;
            return (int)(h & 0x7FFFFFFF) | 1;
        }
    }

    static SongDataModel Copy(SongDataModel s) => new()
    {
        ID = s.ID, name = s.name, author = s.author, songURL = s.songURL, storeID = s.storeID, version = s.version,
        pricePrimary = s.pricePrimary, starsToUnlock = s.starsToUnlock, maxBPM = s.maxBPM, tickPerTile = s.tickPerTile,
        speedModifier = s.speedModifier, speedPerStar = s.speedPerStar == null ? null : new List<float>(s.speedPerStar),
        type = s.type, category = s.category,
    };

    /// <summary>Songs added in this session: they show the NEW badge until played.</summary>
    static readonly HashSet<string> Fresh = new(StringComparer.Ordinal);

    public static void MarkFresh(string id) { lock (Gate) Fresh.Add(id); }

    /// <summary>
    /// Puts the own songs into a catalogue in hand: at the end of its list of every song, and as the
    /// first category of the home list while there is one. Songs of an earlier merge are replaced;
    /// an own song whose key the catalogue already has is left out.
    /// </summary>
    public static void MergeInto(GameManager gm, StoreDataModel store)
    {
        if (gm == null || store == null) return;
        store.listAllSongs ??= new List<SongDataModel>();
        store.listAllSongs.RemoveAll(IsMerged);
        var taken = new HashSet<string>(store.listAllSongs.Select(s => s.storeID), StringComparer.Ordinal);
        foreach (var list in new[] { store.listHotSongs, store.listNewSongs })
            if (list != null) foreach (var s in list) taken.Add(s.storeID);
        var own = new List<SongDataModel>();
        foreach (var s in All)
        {
            if (!taken.Add(s.storeID)) { Log.Warning($"[OwnSongs] the catalogue has a song '{s.storeID}' already; the own one is not shown"); continue; }
            bool fresh;
            lock (Gate) fresh = Fresh.Contains(s.storeID);
            if (fresh && (!HighScoreManager.HasInstance || HighScoreManager.Instance.GetHighScore(s.storeID, ScoreType.Score) <= 0)) s.type = SongItemType.New;
            own.Add(s);
        }
        store.listAllSongs.AddRange(own);
        var categories = new Dictionary<string, List<SongDataModel>>();
        if (own.Count > 0) categories[CATEGORY] = new List<SongDataModel>(own);
        foreach (var (name, songs) in gm.catagorySongs ?? new Dictionary<string, List<SongDataModel>>())
        {
            songs.RemoveAll(IsMerged);
            if (categories.TryGetValue(name, out var mine)) mine.AddRange(songs);
            else if (songs.Count > 0 || name != CATEGORY) categories[name] = songs;
        }
        gm.catagorySongs = categories;
        gm.allSongIds = null;
    }

    static bool IsMerged(SongDataModel s) => s != null && s.category == CATEGORY && SongNaming.IsOwnId(s.storeID) && s.songURL != null && s.songURL.StartsWith(URL_SCHEME, StringComparison.Ordinal);
}
