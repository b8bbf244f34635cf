namespace Varnel.Platform.UI;

/// <summary>A list of listeners called in the order added; a failing listener is logged and the others still run.</summary>
public sealed class UiEvent
{
    readonly List<Action> _listeners = new(1);
    public int Count => _listeners.Count;
    public void AddListener(Action a) { if (a != null) _listeners.Add(a); }
    public void RemoveListener(Action a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        if (_listeners.Count == 0) return;
        // A listener may add or remove listeners; run the ones present when the event fired.
        var now = _listeners.ToArray();
        foreach (var a in now)
        {
            try { a(); }
            catch (Exception e) { Log.Error($"[UI] listener failed: {e}"); }
        }
    }
}

public sealed class UiEvent<T>
{
    readonly List<Action<T>> _listeners = new(1);
    public int Count => _listeners.Count;
    public void AddListener(Action<T> a) { if (a != null) _listeners.Add(a); }
    public void RemoveListener(Action<T> a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        if (_listeners.Count == 0) return;
        var now = _listeners.ToArray();
        foreach (var a in now)
        {
            try { a(value); }
            catch (Exception e) { Log.Error($"[UI] listener failed: {e}"); }
        }
    }
}
