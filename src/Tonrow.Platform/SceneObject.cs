/*
 * Keeps a tree of named nodes and drives the life cycle of the components on them. Whether a node
 * is live is cached in _activeInHierarchy, and RefreshHierarchy carries a change of flag or parent
 * down the subtree, waking, enabling or disabling components on the way. A node without a parent
 * is listed in its scene's roots instead of a Children list, so code that links or unlinks nodes
 * must keep Parent, Children, Scene and roots in step. Destroy queues the work with Engine, while
 * DestroyImmediate tears the subtree down at once.
 */
using System.Numerics;

namespace Varnel.Platform;

/// <summary>A named node of a scene: active flag, parent and children, a transform and components.</summary>
public sealed class SceneObject
{
    public string Name;
    public int layer;
    public string tag = "";
    public readonly Transform Transform;
    public readonly List<Component> Components = new(4);
    public readonly List<SceneObject> Children = new(0);
    public SceneObject Parent { get; private set; }
    public Scene Scene { get; internal set; }

    bool _activeSelf = true;
    /// <summary>
    /// Cached result of the parent's value and _activeSelf; a root counts its missing parent as
    /// active.
    /// </summary>
    bool _activeInHierarchy = true;
    internal bool destroyed, destroyQueued;

    public SceneObject(string name = "Object", SceneObject parent = null)
    {
        Name = name;
        Transform = new Transform(this);
        if (parent != null)
        {
            Scene = parent.Scene;
            Parent = parent;
            parent.Children.Add(this);
            layer = parent.layer;
            // The new node's own flag starts true, so the parent's cached value is already the
            // right result.
            _activeInHierarchy = parent._activeInHierarchy;
        }
        else
        {
            Scene = SceneSystem.SceneForNewObjects;
            Scene.roots.Add(this);
        }
    }

    /// <summary>Unity-style names for game code.</summary>
    public string name { get => Name; set => Name = value; }
    public Transform transform => Transform;
    public bool activeSelf => _activeSelf;
    public bool activeInHierarchy => _activeInHierarchy && !destroyed;
    public bool IsDestroyed => destroyed;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>
    /// On an active object Awake and OnEnable run before this returns; on an inactive one both wait
    /// until RefreshHierarchy first activates it.
    /// </summary>
    public Component AddComponent(Component c)
    {
        if (destroyed) throw new InvalidOperationException($"AddComponent on destroyed object {Name}");
        c.gameObject = this;
        Components.Add(c);
        Engine.Register(c);
        if (_activeInHierarchy)
        {
            c.awoken = true;
            Engine.Safe(c, c.Awake);
            // Awake may have disabled or destroyed the component or deactivated this object, so
            // all three are tested again.
            if (c.enabled && !c.destroyed && _activeInHierarchy) EnableComponent(c);
        }
        return c;
    }

    public T GetComponent<T>() where T : class
    {
        for (int i = 0; i < Components.Count; i++)
            if (Components[i] is T t && !Components[i].destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T value) where T : class => (value = GetComponent<T>()) != null;

    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        for (int i = 0; i < Children.Count; i++)
        {
            var found = Children[i].GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// Appends without clearing the list, so one list can gather the results of several roots. An
    /// inactive object ends its whole branch unless includeInactive is set.
    /// </summary>
    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        foreach (var c in Components) if (c is T t && !c.destroyed) into.Add(t);
        foreach (var ch in Children) ch.GetComponentsInChildren(into, includeInactive);
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    public T GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public SceneObject FindChild(string childName)
    {
        foreach (var c in Children) if (c.Name == childName) return c;
        return null;
    }

    /// <summary>Finds a descendant by a path such as "Panel/Title".</summary>
    public SceneObject FindPath(string path)
    {
        var o = this;
        // Each part takes the first direct child of that name and never goes back: with two
        // children named "Panel", "Panel/Title" looks for Title in the first one only.
        foreach (var part in path.Split('/'))
        {
            o = o.FindChild(part);
            if (o == null) return null;
        }
        return o;
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value || destroyed) return;
        _activeSelf = value;
        // Under an inactive parent the new flag is only stored; it takes effect when the parent
        // becomes active.
        RefreshHierarchy(Parent == null || Parent._activeInHierarchy);
    }

    public void SetParent(SceneObject newParent, bool worldPositionStays = false)
    {
        if (newParent == Parent || destroyed) return;
        // Walks up from the new parent before anything is changed, so a refused move leaves the
        // tree as it was.
        for (var p = newParent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("An object cannot become its own descendant");
        // Read before the links change, while they still describe the placement under the old
        // parent.
        Vector3 world = Transform.position;
        float rot = Transform.rotation;
        if (Parent != null) Parent.Children.Remove(this);
        else Scene?.roots.Remove(this);
        Parent = newParent;
        if (newParent != null)
        {
            newParent.Children.Add(this);
            SetSceneRecursive(newParent.Scene);
        }
        else
        {
            Scene.roots.Add(this);
        }
        if (worldPositionStays) { Transform.position = world; Transform.rotation = rot; }
        // Comes last, so OnEnable and OnDisable already see the new parent, scene and placement.
        RefreshHierarchy(newParent == null || newParent._activeInHierarchy);
    }

    internal void SetSceneRecursive(Scene s)
    {
        Scene = s;
        foreach (var c in Children) c.SetSceneRecursive(s);
    }

    internal void MoveToScene(Scene s)
    {
        if (Parent != null) throw new InvalidOperationException("Only root objects can move between scenes");
        Scene.roots.Remove(this);
        s.roots.Add(this);
        SetSceneRecursive(s);
    }

    void RefreshHierarchy(bool parentActive)
    {
        bool now = parentActive && _activeSelf;
        bool was = _activeInHierarchy;
        _activeInHierarchy = now;
        if (now && !was)
        {
            // Works on a copy because Awake and OnEnable may add or remove components, which would
            // break a loop over the live list.
            foreach (var c in Components.ToArray())
            {
                // An earlier callback in this loop may have destroyed a component that the copy
                // still holds.
                if (c.destroyed) continue;
                if (!c.awoken) { c.awoken = true; Engine.Safe(c, c.Awake); }
                if (c.enabled && !c.destroyed && _activeInHierarchy) EnableComponent(c);
            }
        }
        else if (!now && was)
        {
            foreach (var c in Components.ToArray()) DisableComponent(c);
        }
        foreach (var ch in Children.ToArray()) ch.RefreshHierarchy(now);
    }

    internal void RefreshEnabledState(Component c)
    {
        if (!_activeInHierarchy || c.destroyed) return;
        if (c.enabled) EnableComponent(c); else DisableComponent(c);
    }

    /// <summary>
    /// The enabledCalled flag pairs OnEnable with OnDisable. It is set before the callback, so a
    /// nested call returns at once instead of raising OnEnable twice.
    /// </summary>
    static void EnableComponent(Component c)
    {
        if (c.enabledCalled) return;
        c.enabledCalled = true;
        Engine.Safe(c, c.OnEnable);
    }

    static void DisableComponent(Component c)
    {
        if (!c.enabledCalled) return;
        c.enabledCalled = false;
        Routines.StopAll(c);
        Engine.Safe(c, c.OnDisable);
    }

    /// <summary>Destroys the object at the end of the frame (or after a delay in game seconds).</summary>
    public static void Destroy(SceneObject o, float delay = 0)
    {
        if (o == null || o.destroyed) return;
        // The delayed call comes back with no delay and repeats the checks, so an object destroyed
        // in the meantime is skipped.
        if (delay > 0) { Routines.Delay(delay, () => Destroy(o), null); return; }
        if (o.destroyQueued) return;
        o.destroyQueued = true;
        Engine.QueueDestroy(o);
    }

    public static void Destroy(Component c)
    {
        if (c == null || c.destroyed) return;
        Engine.QueueDestroy(c);
    }

    /// <summary>Destroys at once: components get OnDisable and OnDestroy, children first.</summary>
    public static void DestroyImmediate(SceneObject o)
    {
        if (o == null || o.destroyed) return;
        // Each destroyed child removes itself from this Children list, hence the copy.
        foreach (var ch in o.Children.ToArray()) DestroyImmediate(ch);
        foreach (var c in o.Components.ToArray()) DestroyComponentImmediate(c);
        // Set only after the callbacks, so OnDisable and OnDestroy still find their object
        // undestroyed and linked to its parent.
        o.destroyed = true;
        o._activeInHierarchy = false;
        if (o.Parent != null) o.Parent.Children.Remove(o);
        else o.Scene?.roots.Remove(o);
        o.Parent = null;
    }

    /// <summary>Destroys one component at once: OnDisable and OnDestroy now, not at the frame's end.</summary>
    public static void DestroyImmediate(Component c)
    {
        if (c != null) DestroyComponentImmediate(c);
    }

    internal static void DestroyComponentImmediate(Component c)
    {
        if (c.destroyed) return;
        DisableComponent(c);
        // Set before OnDestroy, so GetComponent no longer returns the component and a nested
        // destroy of it returns early.
        c.destroyed = true;
        // DisableComponent stops routines before OnDisable runs, so this second stop catches those
        // started inside OnDisable.
        Routines.StopAll(c);
        // A component whose object was never active had no Awake, so it gets no OnDestroy either.
        if (c.awoken) Engine.Safe(c, c.OnDestroy);
        c.gameObject.Components.Remove(c);
        Engine.Unregister(c);
    }

    public static void DontDestroyOnLoad(SceneObject o)
    {
        // MoveToScene accepts only roots, so passing a child keeps its topmost ancestor and that
        // whole tree.
        var root = o;
        while (root.Parent != null) root = root.Parent;
        if (root.Scene != SceneSystem.Persistent) root.MoveToScene(SceneSystem.Persistent);
    }

    /// <summary>The first active object with this name in the loaded scenes.</summary>
    public static SceneObject Find(string name)
    {
        foreach (var s in SceneSystem.AllScenes())
            foreach (var r in s.roots)
            {
                var f = FindIn(r, name);
                if (f != null) return f;
            }
        return null;
    }

    static SceneObject FindIn(SceneObject o, string name)
    {
        // Nothing below an inactive object can be active, so the branch is dropped here.
        if (!o.activeInHierarchy) return null;
        if (o.Name == name) return o;
        foreach (var c in o.Children)
        {
            var f = FindIn(c, name);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>The first component of type T on any object of the loaded scenes.</summary>
    public static T FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        // Disabled components are found too: the search tests object activity and destruction, not
        // the enabled flag.
        foreach (var s in SceneSystem.AllScenes())
            foreach (var r in s.roots)
            {
                var c = r.GetComponentInChildren<T>(includeInactive);
                if (c != null) return c;
            }
        return null;
    }

    public override string ToString() => $"SceneObject({Name})";
}
