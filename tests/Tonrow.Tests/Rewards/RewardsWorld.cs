using Varnel.Platform;
using Varnel.Tonrow.Data;
using Varnel.Tonrow.Tests.Platform;

namespace Varnel.Tonrow.Tests.Rewards;

/// <summary>A fresh headless world with its own data folder, for the reward tests that use singletons and preferences.</summary>
public sealed class RewardsWorld : IDisposable
{
    public readonly HeadlessBackend Backend;
    public readonly string DataDir;
    public readonly List<(LogLevel level, string line)> LogLines = new();

    public RewardsWorld(string dataDir = null)
    {
        DataDir = dataDir ?? FreshEngine.NewDataDir("rewards");
        Backend = FreshEngine.Start(DataDir, new HeadlessBackend(), seed: 1234);
        Log.ToConsole = false;
        Log.LineWritten += OnLine;
        // As after start-up: the data manager with a session and a (so far empty) catalogue, and a loaded profile.
        var data = GameManager.Instance;
        data.SessionData = new SessionDataModel();
        data.StoreData = new StoreDataModel { listAllSongs = new List<SongDataModel>() };
        ProfileHelper.Instance.InitializeUserData(null);
    }

    public ProfileHelper Profile => ProfileHelper.Instance;

    /// <summary>Adds songs to the catalogue, each for 100 coins, named "Song " and its key.</summary>
    public void AddSongs(params string[] keys)
    {
        foreach (var k in keys)
            GameManager.Instance.StoreData.listAllSongs.Add(new SongDataModel { storeID = k, name = "Song " + k, pricePrimary = 100 });
    }

    /// <summary>The settings in force, on a settings manager made for the test (no endpoint: defaults until changed).</summary>
    public GameCommonSettings Settings
    {
        get
        {
            var m = RemoteSettingsManager.Instance ?? new SceneObject("RemoteSettings").AddComponent<RemoteSettingsManager>();
            return m.GameCommonSettings;
        }
    }

    void OnLine(LogLevel level, string line) { lock (LogLines) LogLines.Add((level, line)); }

    public bool Logged(string text) { lock (LogLines) return LogLines.Exists(l => l.line.Contains(text, StringComparison.Ordinal)); }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Engine.Step();
    }

    /// <summary>As a restart of the program: a fresh world over the same data folder (unsaved preferences are lost).</summary>
    public RewardsWorld Restart()
    {
        PlayerPrefs.Save();
        Log.LineWritten -= OnLine;
        Engine.ResetAll();
        return new RewardsWorld(DataDir);
    }

    public void Dispose()
    {
        Log.LineWritten -= OnLine;
        FreshEngine.Stop(DataDir);
        Log.ToConsole = true;
    }
}
