using Varnel.Platform;

namespace Varnel.Tonrow.Data;

/// <summary>
/// Where the game's data comes from and the secrets it shares with the content server. Every
/// value is a setting with a default: an environment variable overrides it, and the endpoints
/// exist only when the player names a content server (<c>--content-server URL</c>); without one the
/// game runs on its built-in data and needs no network.
/// </summary>
public static class DataSettings
{
    // Defaults. The server ships with the same ones (see Tonrow.ContentServer); an operator who
    // changes them gives the game the new values through the environment.
    public const string DEFAULT_DOWNLOAD_DB_PASSWORD = "tnr4096";
    public const string DEFAULT_REMOTE_KEY = "Tonrow-remote-settings-key-0001!";
    public const string DEFAULT_REMOTE_IV = "Tonrow-iv-000001";
    public const int DEFAULT_REMOTE_HOURS = 6;
    public const int DEFAULT_REMOTE_MAX_BYTES = 256 * 1024;
    public const float DEFAULT_DATA_DEADLINE = 60f, DEFAULT_SONG_DEADLINE = 600f, DEFAULT_PROMOTION_DEADLINE = 60f;

    static string _contentServer;
    static bool _contentServerSet;

    static DataSettings() => Engine.RegisterReset(Reset);

    /// <summary>Password of the download database file.</summary>
    public static string DownloadDatabasePassword = FromEnv("TONROW_DOWNLOAD_DB_PASSWORD", DEFAULT_DOWNLOAD_DB_PASSWORD);
    /// <summary>AES key (32 ASCII characters) and vector (16) of the remote settings document.</summary>
    public static string RemoteSettingsKey = FromEnv("TONROW_REMOTE_KEY", DEFAULT_REMOTE_KEY);
    public static string RemoteSettingsIV = FromEnv("TONROW_REMOTE_IV", DEFAULT_REMOTE_IV);
    public static int RemoteSettingsHoursInterval = DEFAULT_REMOTE_HOURS;
    /// <summary>The largest settings answer taken (it is kept in prefs.json, rewritten at every change).</summary>
    public static int RemoteSettingsMaxBytes = DEFAULT_REMOTE_MAX_BYTES;

    // Overall deadlines in seconds, by kind of request, besides the stall limit: a transfer still
    // running then fails with "Request timed out", however steadily it trickles. Songs get the most.
    /// <summary>Data versions, configuration, catalogue and the settings document.</summary>
    public static float DataDownloadDeadline = DEFAULT_DATA_DEADLINE;
    public static float SongDownloadDeadline = DEFAULT_SONG_DEADLINE;
    /// <summary>The promotion list and each of its icons.</summary>
    public static float PromotionDownloadDeadline = DEFAULT_PROMOTION_DEADLINE;
    /// <summary>The app's package identifier, sent to the settings endpoint.</summary>
    public const string AppId = "com.varnel.tonrow";
    /// <summary>Qualified name of the Android plug-in that the version activation talks to.</summary>
    public static string ActivationPluginClass = "com.onesignal.tonrow.VersionActivation";

    /// <summary>
    /// Whether the data manager starts the remote settings fetch when it initialises and, with a
    /// content server, refreshes the catalogue once the built-in one is loaded. Tests that drive
    /// every step themselves switch it off.
    /// </summary>
    public static bool AutoSync = true;

    /// <summary>The content server's base address: set here, else the command line's, else none.</summary>
    public static string ContentServer
    {
        get => _contentServerSet ? _contentServer : Normalise(GameBoot.Options?.ContentServer ?? Environment.GetEnvironmentVariable("TONROW_CONTENT_SERVER"));
        set { _contentServer = Normalise(value); _contentServerSet = true; }
    }

    public static bool HasContentServer => !string.IsNullOrEmpty(ContentServer);

    /// <summary>The data versions ("" without a content server).</summary>
    public static string GameVersionURL => Endpoint("version");
    /// <summary>The game configuration; its storeDataURL names the catalogue.</summary>
    public static string ConfigURL => Endpoint("config");
    /// <summary>The remote settings document (POST).</summary>
    public static string RemoteSettingsURL => Endpoint("remote-settings");
    /// <summary>The promotion list.</summary>
    public static string PromotionURL => Endpoint("promotion");

    public static string Endpoint(string path) => HasContentServer ? ContentServer + "/" + path : "";

    /// <summary>A possibly relative address (as a configuration may give) made absolute against the content server.</summary>
    public static string Resolve(string url)
    {
        if (string.IsNullOrEmpty(url)) return url;
        if (Uri.TryCreate(url, UriKind.Absolute, out var abs) && abs.Scheme.Length > 1) return url;
        if (url.StartsWith("builtin:", StringComparison.Ordinal)) return url;
        if (!HasContentServer) return url;
        return new Uri(new Uri(ContentServer + "/"), url).ToString();
    }

    static string Normalise(string url) => string.IsNullOrWhiteSpace(url) ? null : url.Trim().TrimEnd('/');

    static string FromEnv(string name, string fallback)
    {
        var v = Environment.GetEnvironmentVariable(name);
        return string.IsNullOrEmpty(v) ? fallback : v;
    }

    static void Reset()
    {
        _contentServer = null;
        _contentServerSet = false;
        AutoSync = true;
        DownloadDatabasePassword = FromEnv("TONROW_DOWNLOAD_DB_PASSWORD", DEFAULT_DOWNLOAD_DB_PASSWORD);
        RemoteSettingsKey = FromEnv("TONROW_REMOTE_KEY", DEFAULT_REMOTE_KEY);
        RemoteSettingsIV = FromEnv("TONROW_REMOTE_IV", DEFAULT_REMOTE_IV);
        RemoteSettingsHoursInterval = DEFAULT_REMOTE_HOURS;
        RemoteSettingsMaxBytes = DEFAULT_REMOTE_MAX_BYTES;
        DataDownloadDeadline = DEFAULT_DATA_DEADLINE;
        SongDownloadDeadline = DEFAULT_SONG_DEADLINE;
        PromotionDownloadDeadline = DEFAULT_PROMOTION_DEADLINE;
        ActivationPluginClass = "com.onesignal.tonrow.VersionActivation";
    }
}
