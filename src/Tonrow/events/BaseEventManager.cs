using System;
using System.Collections.Generic;

namespace Varnel.Tonrow.Events;

/// <summary>Marker of a typed game event. The event object's exact class is the key its listeners are found by.</summary>
public interface IEventParameterBase { }

/// <summary>
/// One group of typed listeners. A listener is its delegate: the same method of the same object is the
/// same listener, so a freshly made method-group value removes what an earlier one added.
/// </summary>
public class BaseEventManager
{
    public delegate void EventDelegate<T>(T e) where T : IEventParameterBase;
    public delegate void EventDelegate(IEventParameterBase e);

    public bool IsDebug;

    // Each class maps to one combined, immutable chain: a trigger runs the chain as it stood when it began.
    protected readonly Dictionary<Type, EventDelegate> delegateExecuteGroup = new();
    protected readonly Dictionary<Delegate, EventDelegate> delegateLookUpGroup = new();

    public BaseEventManager() { IsDebug = true; }

    public virtual void AddListener<T>(EventDelegate<T> eventDelegate, bool IsDontDestroyOnLoad = false) where T : IEventParameterBase
    {
        if (eventDelegate == null || delegateLookUpGroup.ContainsKey(eventDelegate)) return;
        EventDelegate wrapper = e => eventDelegate((T)e);
        delegateLookUpGroup[eventDelegate] = wrapper;
        if (delegateExecuteGroup.TryGetValue(typeof(T), out var chain))
            delegateExecuteGroup[typeof(T)] = chain + wrapper;
        else
            delegateExecuteGroup[typeof(T)] = wrapper;
    }

    public virtual void TriggerEvent(IEventParameterBase eventParam)
    {
        if (eventParam == null) throw new ArgumentNullException(nameof(eventParam));
        if (delegateExecuteGroup.TryGetValue(eventParam.GetType(), out var chain)) chain(eventParam);
    }

    public virtual void RemoveListener<T>(EventDelegate<T> eventDelegate) where T : IEventParameterBase
    {
        if (eventDelegate == null || !delegateLookUpGroup.TryGetValue(eventDelegate, out var wrapper)) return;
        if (!delegateExecuteGroup.TryGetValue(typeof(T), out var chain)) return;
        var shortened = chain - wrapper;
        if (shortened == null) delegateExecuteGroup.Remove(typeof(T));
        else delegateExecuteGroup[typeof(T)] = shortened;
        delegateLookUpGroup.Remove(eventDelegate);
        DebugLogWarning(string.Format("EventManager - Remove listenner: {0}", typeof(T).Name));
    }

    public virtual bool IsListenerRegistered<T>(EventDelegate<T> eventDelegate) where T : IEventParameterBase =>
        eventDelegate != null && delegateLookUpGroup.ContainsKey(eventDelegate);

    public virtual void RemoveAllListeners()
    {
        delegateExecuteGroup.Clear();
        delegateLookUpGroup.Clear();
    }

    /// <summary>Debug chatter of the bus; kept quiet.</summary>
    public void DebugLogWarning(string message) { }

    /// <summary>Listeners of one class in this group (for tests and diagnostics).</summary>
    public int CountListeners<T>() where T : IEventParameterBase =>
        delegateExecuteGroup.TryGetValue(typeof(T), out var chain) ? chain.GetInvocationList().Length : 0;
}
