using System.Collections;
using System.Text;
using Varnel.Platform;
using Varnel.Tonrow.Analytics;
using Varnel.Tonrow.Songs;
using Varnel.Tonrow.Utils;

namespace Varnel.Tonrow.Data;

/// <summary>
/// Fetches remote files for the game and, on request, keeps a copy in the data folder so that the
/// next request for the same URL and version is served from the device; a copy is kept only once
/// its caller has accepted it. A transfer is watched every 0.1 s of real time: it may be slow, but
/// one that makes no progress for <c>timeout</c> seconds, or is still running at its overall
/// deadline, fails with "Request timed out". The transfer itself runs off the main thread; every
/// callback is called from the routine, on the main thread, and exactly one of fail or finished
/// ends it.
/// </summary>
public class AssetDownloader : MonoSingleton<AssetDownloader>
{
    public const string DB_FILE = "1208619143920443501058";
    public const string TIMEOUT_MESSAGE = "Request timed out";
    /// <summary>Addresses of files that ship with the game, under the built-in assets folder.</summary>
    public const string BUILTIN_SCHEME = "builtin:";

    static readonly WaitForSecondsRealtime waitWhenCheckProgress = new(0.1f);
    static DownloadedAssetDatabase db;
    static bool isInitialized;

    static AssetDownloader() => Engine.RegisterReset(() => { db = null; isInitialized = false; });

    /// <summary>The database password: a setting, shipped with its default.</summary>
    public static string DatabasePassword => DataSettings.DownloadDatabasePassword;

    /// <summary>The entries in hand (loads the database first).</summary>
    public static DownloadedAssetDatabase Database { get { Initialize(); return db; } }

    /// <summary>Files of the game itself that a download must never replace, whatever its URL says.</summary>
    static readonly HashSet<string> ReservedNames = new(StringComparer.OrdinalIgnoreCase)
    {
        DB_FILE, "config", "store", "version", "game_state_data", "user_data",
        "achievement_data", "achievement_data_dump", "achievement_data_property", "achievement_data_property_dump",
        PlayerPrefs.FileName, "tonrow.log", AnalyticsService.FileName, DataFolderLock.FileName,
    };

    /// <summary>One of the game's own files, or a kept copy of one ("user_data.corrupt.2").</summary>
    static bool IsReserved(string name)
    {
        if (ReservedNames.Contains(name)) return true;
        foreach (var own in ReservedNames) if (CorruptCopy.IsCopyOf(name, own)) return true;
        return false;
    }

    public static void Initialize()
    {
        if (isInitialized) return;
        db = FileUtilities.DeserializeObjectFromFile<DownloadedAssetDatabase>(DB_FILE, DatabasePassword) ?? new DownloadedAssetDatabase();
        db.assets ??= new Dictionary<string, DownloadedAssetItem>();
        isInitialized = true;
    }

    /// <summary>
    /// The cached download. <paramref name="finished"/> says whether it could use the body: only a
    /// body it accepted is kept, and a kept copy it refuses is dropped, so a broken answer (a captive
    /// portal's page, a cut file) is asked for again next time instead of being served until the
    /// version changes.
    /// </summary>
    public void DownloadAndCacheAsset(string url, int version, Action<float> progress, Action<string> fail, Func<NetRequest, bool> finished,
        bool hideRealFileName = true, float timeout = 15f, float deadline = 0f)
    {
        StartCoroutine(DownloadAndCacheAssetRoutine(url, version, progress, fail, finished, hideRealFileName, timeout, deadline));
    }

    /// <param name="deadline">seconds the whole transfer may take; 0 for the data deadline of <see cref="DataSettings"/></param>
    /// <param name="maxBytes">the largest body the caller can use; the transfer stops as soon as it is passed</param>
    public void DownloadAsset(string url, Action<float> progress, Action<string> fail, Action<NetRequest> finished, float timeout = 15f,
        float deadline = 0f, long maxBytes = 0)
    {
        StartCoroutine(DownloadAssetRoutine(url, progress, fail, finished, timeout, deadline, maxBytes));
    }

    /// <summary>The cached download; start it on the downloader (<c>Instance.StartCoroutine</c>).</summary>
    public IEnumerator DownloadAndCacheAssetRoutine(string url, int version, Action<float> progress, Action<string> fail,
        Func<NetRequest, bool> finished, bool hideRealFileName, float timeout, float deadline = 0f)
    {
        Initialize();
        string source = url;
        bool loadFromLocal = false, fromCache = false;
        string local = null;
        if (url != null && db.assets.TryGetValue(url, out var item))
        {
            local = InsideDataFolder(item?.localPath);
            if (item == null || local == null)
            {
                // An entry that points outside our folder is not ours to serve or delete.
                db.assets.Remove(url);
            }
            else if (item.version == version)
            {
                if (File.Exists(local)) { source = "file://" + local; loadFromLocal = fromCache = true; }
                else db.assets.Remove(url);
            }
            else
            {
                TryDelete(local);
                db.assets.Remove(url);
            }
        }

        if (!loadFromLocal && IsReadInPlace(url))
        {
            // Shipped files and the player's own songs are read in place; a copy would only duplicate them.
            if (!TryBuiltinSource(url, out source, fail)) yield break;
            loadFromLocal = true;
        }

        yield return Transfer(NetRequest.Get(source), progress, timeout, DeadlineOr(deadline), error =>
        {
            DataLog.Debug("Download error: " + error);
            Helpers.CallbackWithValue(fail, error);
        }, request =>
        {
            if (finished == null) return;
            if (!finished(request)) Refused(url, fromCache ? local : null);
            else if (!loadFromLocal) StoreCopy(url, version, source, request.bytes, hideRealFileName);
        });
    }

    /// <summary>The uncached download; start it on the downloader.</summary>
    public IEnumerator DownloadAssetRoutine(string url, Action<float> progress, Action<string> fail, Action<NetRequest> finished, float timeout,
        float deadline = 0f, long maxBytes = 0)
    {
        string source = url;
        if (IsReadInPlace(url) && !TryBuiltinSource(url, out source, fail)) yield break;
        yield return Transfer(NetRequest.Get(source, maxBytes), progress, timeout, DeadlineOr(deadline), fail, finished);
    }

    static float DeadlineOr(float deadline) => deadline > 0 ? deadline : DataSettings.DataDownloadDeadline;

    /// <summary>The caller could not use what came: nothing is kept, and a kept copy that it refused goes.</summary>
    void Refused(string url, string cachedCopy)
    {
        Log.Warning("[AssetDownloader] the answer for " + url + " was not usable; it is not kept, so the next request asks again");
        if (cachedCopy == null) return;
        TryDelete(cachedCopy);
        if (db.assets.Remove(url)) SaveDatabase();
    }

    /// <summary>The local address of a "builtin:" or "mysongs:" file; false (and fail told) when there is no such file.</summary>
    static bool TryBuiltinSource(string url, out string source, Action<string> fail)
    {
        var path = BuiltinPath(url) ?? OwnSongs.PathOf(url);
        source = path == null ? null : "file://" + path;
        if (path == null) Helpers.CallbackWithValue(fail, "Not a built-in file: " + url);
        return path != null;
    }

    /// <summary>
    /// Sees a started request through, reporting progress, then calls exactly one of
    /// <paramref name="fail"/> and <paramref name="done"/>; the request is disposed after. It gives up
    /// (cancels it and fails with "Request timed out") after <paramref name="timeout"/> seconds
    /// without progress or <paramref name="deadline"/> seconds in all; a time-out or deadline of 0 or
    /// less never gives up. Every transfer of the game's data runs through here. The seconds are the
    /// wall clock's: the transfer runs on a thread of its own, and the frame clock of a headless run
    /// moves a frame's step at every frame however fast the frames go, so it would give up on a
    /// transfer that is merely slower than a few hundred quick frames.
    /// </summary>
    internal static IEnumerator Transfer(NetRequest request, Action<float> progress, float timeout, float deadline,
        Action<string> fail, Action<NetRequest> done)
    {
        try
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            double stallClock = 0;
            float bestProgress = 0;
            long bestBytes = 0;
            while (!request.isDone)
            {
                float p = request.downloadProgress;
                long b = request.downloadedBytes;
                Helpers.CallbackWithValue(progress, p);
                // Bytes count too: a body of unknown length shows no fraction but is still moving.
                if (p > bestProgress || b > bestBytes)
                {
                    bestProgress = Math.Max(p, bestProgress);
                    bestBytes = Math.Max(b, bestBytes);
                    stallClock = clock.Elapsed.TotalSeconds;
                }
                double now = clock.Elapsed.TotalSeconds;
                if ((timeout > 0 && now - stallClock >= timeout) || (deadline > 0 && now >= deadline))
                {
                    request.Dispose();
                    Helpers.CallbackWithValue(fail, TIMEOUT_MESSAGE);
                    yield break;
                }
                yield return waitWhenCheckProgress;
            }
            if (request.hasError) { Helpers.CallbackWithValue(fail, request.error); yield break; }
            // A transfer quicker than one check would otherwise never show its end.
            Helpers.CallbackWithValue(progress, 1f);
            Helpers.CallbackWithValue(done, request);
        }
        finally { request.Dispose(); }
    }

    void StoreCopy(string url, int version, string source, byte[] body, bool hideRealFileName)
    {
        string name = LocalFileNameFor(source, hideRealFileName);
        if (name == null)
        {
            Log.Warning("[AssetDownloader] no safe file name for " + source + "; the download is used but not kept");
            return;
        }
        string path;
        try { path = FileUtilities.SaveFile(body, name); }
        catch (Exception e)
        {
            Log.Warning("[AssetDownloader] could not keep " + url + ": " + e.Message);
            return;
        }
        if (path == null) return;
        db.assets[url] = new DownloadedAssetItem { url = url, version = version, localPath = path, dateCreated = DateTime.UtcNow };
        SaveDatabase();
    }

    static void SaveDatabase()
    {
        try { FileUtilities.SerializeObjectToFile(db, DB_FILE, DatabasePassword); }
        catch (Exception e) { Log.Warning("[AssetDownloader] could not save the download database: " + e.Message); }
    }

    /// <summary>
    /// The name a download is kept under: the URL's last part (or, hidden, two hashes as digits),
    /// accents stripped and "%" removed; then made a plain file name that stays in the data folder
    /// and names none of the game's own files. Null when no such name can be made.
    /// </summary>
    public static string LocalFileNameFor(string sourceUrl, bool hideRealFileName)
    {
        string name = ExtractFileNameFromURL(sourceUrl);
        if (hideRealFileName)
            name = StableHash.Hash32(sourceUrl).ToString(System.Globalization.CultureInfo.InvariantCulture)
                 + StableHash.Hash32(name).ToString(System.Globalization.CultureInfo.InvariantCulture);
        name = StripAccents(name).Replace("%", "");
        name = SafeFileName.Sanitize(name);
        if (name == null || IsReserved(name) || name.EndsWith(".bytes", StringComparison.OrdinalIgnoreCase)
            || name.Contains(".tmp", StringComparison.OrdinalIgnoreCase))
            return null;
        return name;
    }

    /// <summary>The text after the last "/"; "" for an empty URL.</summary>
    public static string ExtractFileNameFromURL(string url)
    {
        if (string.IsNullOrEmpty(url)) return "";
        int i = url.LastIndexOf('/');
        return i < 0 ? url : url.Substring(i + 1);
    }

    /// <summary>
    /// Whether an address that came with downloaded data may be fetched: the web, or a file that ships
    /// with the game. Local files elsewhere are never read on a catalogue's say-so.
    /// </summary>
    public static bool IsRemoteAddress(string url) =>
        !string.IsNullOrEmpty(url) && (IsReadInPlace(url) ||
            (Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)));

    /// <summary>A file read where it lies, never copied: one shipped with the game or one of the player's own songs.</summary>
    static bool IsReadInPlace(string url) => IsBuiltin(url) || IsOwnSong(url);

    public static bool IsBuiltin(string url) => url != null && url.StartsWith(BUILTIN_SCHEME, StringComparison.Ordinal);

    /// <summary>A song of the player's, kept in the data folder (<see cref="OwnSongs"/>).</summary>
    public static bool IsOwnSong(string url) => url != null && url.StartsWith(OwnSongs.URL_SCHEME, StringComparison.Ordinal);

    /// <summary>The file behind a "builtin:" address, which must lie inside the built-in assets folder; null otherwise.</summary>
    public static string BuiltinPath(string url)
    {
        if (!IsBuiltin(url)) return null;
        string rel = url.Substring(BUILTIN_SCHEME.Length).Replace('\\', '/');
        if (rel.Length == 0 || rel.StartsWith('/') || Path.IsPathRooted(rel)) return null;
        foreach (var part in rel.Split('/'))
            if (part.Length == 0 || part == "." || part == ".." || part.Contains(':')) return null;
        string root = Path.GetFullPath(Resources.Root);
        string full = Path.GetFullPath(Path.Combine(root, rel));
        if (!full.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        return File.Exists(full) ? full : null;
    }

    static string InsideDataFolder(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        try
        {
            string full = Path.GetFullPath(path);
            string root = Path.GetFullPath(DataPaths.PersistentDataPath).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
            return full.StartsWith(root, StringComparison.Ordinal) ? full : null;
        }
        catch (Exception) { return null; }
    }

    static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) { Log.Warning("[AssetDownloader] could not delete " + path + ": " + e.Message); }
    }

    // Vietnamese letters with their marks, row by row, and the plain letter each row becomes.
    const string PLAIN_LETTERS = "aAeEoOuUiIdDyY";
    static readonly string[] AccentRows =
    {
        "áàạảãâấầậẩẫăắằặẳẵ", "ÁÀẠẢÃÂẤẦẬẨẪĂẮẰẶẲẴ", "éèẹẻẽêếềệểễ", "ÉÈẸẺẼÊẾỀỆỂỄ",
        "óòọỏõôốồộổỗơớờợởỡ", "ÓÒỌỎÕÔỐỒỘỔỖƠỚỜỢỞỠ", "úùụủũưứừựửữ", "ÚÙỤỦŨƯỨỪỰỬỮ",
        "íìịỉĩ", "ÍÌỊỈĨ", "đ", "Đ", "ýỳỵỷỹ", "ÝỲỴỶỸ",
    };
    static readonly Dictionary<char, char> AccentMap = BuildAccentMap();

    static Dictionary<char, char> BuildAccentMap()
    {
        var m = new Dictionary<char, char>();
        for (int i = 0; i < AccentRows.Length; i++)
            foreach (char c in AccentRows[i]) m[c] = PLAIN_LETTERS[i];
        return m;
    }

    /// <summary>Replaces each Vietnamese accented letter by its plain letter.</summary>
    public static string StripAccents(string text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        StringBuilder sb = null;
        for (int i = 0; i < text.Length; i++)
        {
            if (AccentMap.TryGetValue(text[i], out var plain))
            {
                sb ??= new StringBuilder(text, 0, i, text.Length);
                sb.Append(plain);
            }
            else sb?.Append(text[i]);
        }
        return sb?.ToString() ?? text;
    }
}
