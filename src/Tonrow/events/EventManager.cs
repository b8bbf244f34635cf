using Varnel.Platform;

namespace Varnel.Tonrow.Events;

/// <summary>
/// The typed game event bus: a scene group (its own tables), emptied whenever a scene unloads, and a
/// persistent group that keeps its listeners until they are removed.
/// </summary>
public class EventManager : BaseEventManager
{
    /// <summary>The persistent group: a plain group, kept apart from the scene group.</summary>
    public class DontDestroyEventManager : BaseEventManager { }

    static EventManager instance;
    readonly DontDestroyEventManager dontDestroyEventManager = new();

    static EventManager() => Engine.RegisterReset(() =>
    {
        // The engine's teardown drops every scene-unload subscriber; a fresh world gets a fresh bus.
        if (instance != null) SceneSystem.SceneUnloaded -= instance.SceneUnLoaded;
        instance = null;
    });

    public static EventManager Instance => instance ??= new EventManager();

    EventManager() { SceneSystem.SceneUnloaded += SceneUnLoaded; }

    public override void AddListener<T>(EventDelegate<T> eventDelegate, bool IsDontDestroyOnLoad = false)
    {
        if (IsDontDestroyOnLoad) dontDestroyEventManager.AddListener(eventDelegate, false);
        else base.AddListener(eventDelegate, false);
    }

    public override void TriggerEvent(IEventParameterBase eventParam)
    {
        base.TriggerEvent(eventParam);
        dontDestroyEventManager.TriggerEvent(eventParam);
    }

    public override void RemoveListener<T>(EventDelegate<T> eventDelegate)
    {
        dontDestroyEventManager.RemoveListener(eventDelegate);
        base.RemoveListener(eventDelegate);
    }

    public override bool IsListenerRegistered<T>(EventDelegate<T> eventDelegate) =>
        base.IsListenerRegistered(eventDelegate) || dontDestroyEventManager.IsListenerRegistered(eventDelegate);

    public override void RemoveAllListeners()
    {
        base.RemoveAllListeners();
        dontDestroyEventManager.RemoveAllListeners();
    }

    public void SceneUnLoaded(Scene scene)
    {
        DebugLogWarning("EVENT-MANAGER--Remove all events on unload scene");
        base.RemoveAllListeners();
    }

    /// <summary>Listeners of one class in the persistent group.</summary>
    public int CountPersistentListeners<T>() where T : IEventParameterBase => dontDestroyEventManager.CountListeners<T>();
}
