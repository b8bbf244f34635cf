namespace Varnel.Platform;

public enum LoadSceneMode { Single, Additive }

public sealed class Scene
{
    public readonly string name;
    internal readonly List<SceneObject> roots = new();
    public bool isLoaded { get; internal set; }
    internal Scene(string name) { this.name = name; }
    public IReadOnlyList<SceneObject> GetRootGameObjects() => roots;
    public override string ToString() => $"Scene({name})";
}

/// <summary>Scenes by name, built by registered scene builders; single or additive loading.</summary>
public static class SceneSystem
{
    static readonly Dictionary<string, Action<Scene>> Builders = new();
    static readonly List<Scene> Loaded = new();
    static Scene _building;
    static Scene _active;

    /// <summary>Objects that survive scene changes live here.</summary>
    public static Scene Persistent { get; private set; } = NewPersistent();

    /// <summary>The scene that new root objects join when no scene is being built.</summary>
    public static Scene ActiveScene => _active ??= CreateLoose("Untitled");

    internal static Scene SceneForNewObjects => _building ?? ActiveScene;

    public static event Action<Scene> SceneLoaded;
    public static event Action<Scene> SceneUnloaded;

    public static void Register(string name, Action<Scene> build) => Builders[name] = build;
    public static bool IsRegistered(string name) => Builders.ContainsKey(name);
    /// <summary>The builder registered under a name, or null; with <see cref="Unregister"/>, lets a test world put back what it replaced.</summary>
    public static Action<Scene> GetBuilder(string name) => Builders.TryGetValue(name, out var b) ? b : null;
    public static void Unregister(string name) => Builders.Remove(name);
    /// <summary>The names of every registered scene, with their builders (for a list of every screen there is).</summary>
    public static IEnumerable<KeyValuePair<string, Action<Scene>>> Registered => Builders;

    public static IReadOnlyList<Scene> LoadedScenes => Loaded;

    public static Scene GetSceneByName(string name)
    {
        foreach (var s in Loaded) if (s.name == name) return s;
        return null;
    }

    public static bool IsLoaded(string name) => GetSceneByName(name) != null;

    internal static IEnumerable<Scene> AllScenes()
    {
        for (int i = 0; i < Loaded.Count; i++) yield return Loaded[i];
        yield return Persistent;
    }

    /// <summary>Loads a scene now. Single mode unloads every loaded scene first (kept objects stay).</summary>
    public static Scene Load(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (!Builders.TryGetValue(name, out var build))
            throw new ArgumentException($"No scene named '{name}' is registered");
        if (mode == LoadSceneMode.Single)
            foreach (var s in Loaded.ToArray()) UnloadScene(s);
        var scene = new Scene(name);
        Loaded.Add(scene);
        if (mode == LoadSceneMode.Single || _active == null || !_active.isLoaded) _active = scene;
        var previous = _building;
        _building = scene;
        try { build(scene); }
        catch (Exception e) { Log.Error($"[Scene] building '{name}' failed: {e}"); }
        finally { _building = previous; }
        scene.isLoaded = true;
        SceneLoaded?.Invoke(scene);
        return scene;
    }

    /// <summary>Loads on the next frame and reports progress; the game's loading screens use it.</summary>
    public static SceneLoadOperation LoadAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = new SceneLoadOperation();
        Routines.Start(LoadLater(name, mode, op), null);
        return op;
    }

    static System.Collections.IEnumerator LoadLater(string name, LoadSceneMode mode, SceneLoadOperation op)
    {
        op.progress = 0.5f;
        yield return null;
        op.scene = Load(name, mode);
        op.progress = 1f;
        op.isDone = true;
        op.completed?.Invoke(op);
    }

    public static bool Unload(string name)
    {
        var s = GetSceneByName(name);
        if (s == null) return false;
        UnloadScene(s);
        return true;
    }

    public static void SetActiveScene(Scene s) { if (s.isLoaded) _active = s; }

    static void UnloadScene(Scene s)
    {
        foreach (var r in s.roots.ToArray()) SceneObject.DestroyImmediate(r);
        s.roots.Clear();
        s.isLoaded = false;
        Loaded.Remove(s);
        if (_active == s) _active = Loaded.Count > 0 ? Loaded[^1] : null;
        SceneUnloaded?.Invoke(s);
    }

    static Scene CreateLoose(string name)
    {
        var s = new Scene(name) { isLoaded = true };
        Loaded.Add(s);
        return s;
    }

    static Scene NewPersistent() => new("DontDestroyOnLoad") { isLoaded = true };

    /// <summary>Tears every scene down, the kept objects too. Builders stay registered.</summary>
    internal static void ResetAll()
    {
        foreach (var s in Loaded.ToArray()) UnloadScene(s);
        foreach (var r in Persistent.roots.ToArray()) SceneObject.DestroyImmediate(r);
        Persistent = NewPersistent();
        _active = null;
        _building = null;
        SceneLoaded = null;
        SceneUnloaded = null;
    }
}

public sealed class SceneLoadOperation
{
    public float progress;
    public bool isDone;
    public Scene scene;
    public Action<SceneLoadOperation> completed;
}
