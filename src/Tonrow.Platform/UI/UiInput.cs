using System.Numerics;

namespace Varnel.Platform.UI;

/// <summary>
/// Routes the primary pointer (the mouse) to the UI: the topmost raycast-target widget under it
/// (highest canvas sorting order, then the last drawn) decides, and the nearest control on or above
/// that widget gets hover, press, click, drag and wheel. Hit tests use where widgets were drawn in
/// the last frame: what the player saw. It also answers <see cref="Input.IsPointerOverUi"/>.
/// </summary>
public static class UiInput
{
    static readonly List<Canvas> Canvases = new(8);
    static readonly List<Canvas> Sorted = new(8);
    static readonly Runner TheRunner = new();
    static readonly Func<Vector2, bool> OverUiHook = IsOverUi;
    static readonly CanvasOrder Comparer = new();
    static bool _registered;

    static Selectable _hover, _press, _drag;
    static bool _wasHeld, _dragging;
    static Vector2 _pressPos, _lastPos;
    static int _orderFrame = -1, _orderCursor, _drawStamp;

    static UiInput() => Engine.RegisterReset(Reset);

    /// <summary>Screen pixels a press may move before a scroll view takes it as a drag.</summary>
    public static float DragThreshold => MathF.Max(6f, 18f * Screen.CanvasScale);

    /// <summary>The control the pointer is over, if any.</summary>
    public static Selectable Hovered => _hover;
    /// <summary>The control holding the current press, if any.</summary>
    public static Selectable Pressed => _press;

    internal static void AddCanvas(Canvas c)
    {
        Register();
        if (!Canvases.Contains(c)) Canvases.Add(c);
    }

    internal static void RemoveCanvas(Canvas c) => Canvases.Remove(c);

    static void Register()
    {
        if (!_registered)
        {
            Engine.AddSystem(TheRunner);
            _registered = true;
        }
        if (Input.PointOverUi != OverUiHook) Input.PointOverUi = OverUiHook;
    }

    internal static int TakeOrder(int end)
    {
        if (_orderFrame != Time.frameCount) { _orderFrame = Time.frameCount; _orderCursor = 0; }
        if (end > _orderCursor) _orderCursor = end;
        return _orderCursor;
    }

    internal static int NextDrawStamp() => ++_drawStamp;

    internal static void Forget(Selectable s)
    {
        if (_hover == s) _hover = null;
        if (_press == s) _press = null;
        if (_drag == s) { _drag = null; _dragging = false; }
    }

    /// <summary>The topmost raycast-target widget at a screen point, or null.</summary>
    public static Widget Raycast(Vector2 screen) => RaycastHit(screen, out _);

    /// <summary>The canvases that show, bottom first, in <see cref="Sorted"/>.</summary>
    static List<Canvas> SortCanvases()
    {
        Sorted.Clear();
        for (int i = 0; i < Canvases.Count; i++)
            if (Canvases[i].isActiveAndEnabled && Canvases[i].visible) Sorted.Add(Canvases[i]);
        if (Sorted.Count > 1) Sorted.Sort(Comparer);
        return Sorted;
    }

    static Widget RaycastHit(Vector2 p, out bool interactable)
    {
        interactable = false;
        SortCanvases();
        for (int ci = Sorted.Count - 1; ci >= 0; ci--)
        {
            var hits = Sorted[ci].hits;
            for (int i = hits.Count - 1; i >= 0; i--)
            {
                var h = hits[i];
                if (!h.rect.Contains(p) || (h.hasClip && !h.clip.Contains(p))) continue;
                if (h.widget.IsDestroyed || !h.widget.isActiveAndEnabled || !h.widget.raycastTarget) continue;
                interactable = h.interactable;
                return h.widget;
            }
        }
        return null;
    }

    /// <summary>The control a press at this screen point would reach now, or null (nothing, or nothing that answers).</summary>
    public static Selectable ControlAt(Vector2 screen)
    {
        var s = RaycastHit(screen, out bool interactable) is { } w && interactable ? HandlerFor(w, false, false) : null;
        return s != null && s.interactable ? s : null;
    }

    /// <summary>
    /// Every control a tap can reach now, each with a point that reaches it: what the player could press
    /// on the last frame, topmost canvas first.
    /// </summary>
    public static List<(Selectable control, Vector2 point)> ControlsOnScreen()
    {
        var found = new List<(Selectable, Vector2)>();
        var seen = new HashSet<Selectable>();
        // A copy: each probe below sorts the canvases again.
        var canvases = SortCanvases().ToArray();
        for (int ci = canvases.Length - 1; ci >= 0; ci--)
        {
            var hits = canvases[ci].hits;
            for (int i = hits.Count - 1; i >= 0; i--)
            {
                var h = hits[i];
                if (!h.interactable || h.widget.IsDestroyed) continue;
                var s = HandlerFor(h.widget, false, false);
                if (s == null || !s.interactable || seen.Contains(s)) continue;
                var r = h.hasClip ? RectF.Intersect(h.rect, h.clip) : h.rect;
                r = RectF.Intersect(r, new RectF(0, 0, Screen.width, Screen.height));
                if (r.IsEmpty) continue;
                // The middle first, then the middles of its quarters: a control half under a popup still counts.
                foreach (var (fx, fy) in Probes)
                {
                    var p = new Vector2(r.X + r.W * fx, r.Y + r.H * fy);
                    if (ControlAt(p) != s) continue;
                    seen.Add(s);
                    found.Add((s, p));
                    break;
                }
            }
        }
        return found;
    }

    static readonly (float, float)[] Probes = { (0.5f, 0.5f), (0.25f, 0.25f), (0.75f, 0.25f), (0.25f, 0.75f), (0.75f, 0.75f) };

    /// <summary>Whether a screen point lies over a UI widget that catches the pointer.</summary>
    public static bool IsOverUi(Vector2 screen) => Raycast(screen) != null;

    static Selectable HandlerFor(Widget w, bool drag, bool scroll)
    {
        for (var o = w?.gameObject; o != null; o = o.Parent)
        {
            var cs = o.Components;
            for (int i = 0; i < cs.Count; i++)
            {
                if (cs[i] is not Selectable s || !s.isActiveAndEnabled) continue;
                if (drag && !s.WantsDrag) continue;
                if (scroll && !s.WantsScroll) continue;
                return s;
            }
        }
        return null;
    }

    static void Tick()
    {
        if (Input.PointOverUi != OverUiHook) Input.PointOverUi = OverUiHook;
        var pos = Input.mousePosition;
        bool held = Input.mouseHeld;
        var hitWidget = RaycastHit(pos, out bool interactable);
        var over = interactable ? HandlerFor(hitWidget, false, false) : null;

        if (over != _hover)
        {
            var old = _hover;
            _hover = over;
            if (old != null) { old.IsHovered = false; Safe(old, static s => s.OnPointerExit()); }
            if (over != null) { over.IsHovered = true; Safe(over, static s => s.OnPointerEnter()); }
        }

        float wheel = Input.mouseWheel;
        if (wheel != 0 && interactable)
        {
            var sc = HandlerFor(hitWidget, false, true);
            if (sc != null && sc.interactable) { try { sc.OnScroll(wheel); } catch (Exception e) { Log.Error($"[UI] {sc}: {e}"); } }
        }

        var ev = new PointerEvent { position = pos, delta = pos - _lastPos, pressPosition = _pressPos };
        if (held && !_wasHeld)
        {
            _pressPos = pos;
            ev.pressPosition = pos;
            ev.delta = Vector2.Zero;
            _press = over != null && over.interactable ? over : null;
            _drag = interactable ? HandlerFor(hitWidget, true, false) : null;
            if (_drag != null && !_drag.interactable) _drag = null;
            _dragging = false;
            if (_press != null) { _press.IsPressed = true; Call(_press, ev, static (s, e) => s.OnPointerDown(e)); }
            if (_drag != null && _drag.DragsImmediately) { _dragging = true; Call(_drag, ev, static (s, e) => s.OnBeginDrag(e)); }
        }
        else if (held && _wasHeld)
        {
            if (!_dragging && _drag != null && Vector2.Distance(pos, _pressPos) > DragThreshold)
            {
                _dragging = true;
                if (_press != null && _press != _drag)
                {
                    _press.IsPressed = false;
                    var p = _press;
                    _press = null;
                    Safe(p, static s => s.OnPointerCancel());
                }
                Call(_drag, ev, static (s, e) => s.OnBeginDrag(e));
            }
            if (_dragging && _drag != null && ev.delta != Vector2.Zero) Call(_drag, ev, static (s, e) => s.OnDrag(e));
        }
        else if (!held && _wasHeld)
        {
            if (_dragging && _drag != null) Call(_drag, ev, static (s, e) => s.OnEndDrag(e));
            var p = _press;
            _press = null;
            if (p != null)
            {
                p.IsPressed = false;
                Call(p, ev, static (s, e) => s.OnPointerUp(e));
                if (over == p && (!_dragging || _drag == p)) Call(p, ev, static (s, e) => s.OnPointerClick(e));
            }
            _drag = null;
            _dragging = false;
        }
        _wasHeld = held;
        _lastPos = pos;
    }

    static void Safe(Selectable s, Action<Selectable> a)
    {
        try { a(s); }
        catch (Exception e) { Log.Error($"[UI] {s}: {e}"); }
    }

    static void Call(Selectable s, in PointerEvent e, Action<Selectable, PointerEvent> a)
    {
        if (s == null || s.IsDestroyed) return;
        try { a(s, e); }
        catch (Exception ex) { Log.Error($"[UI] {s}: {ex}"); }
    }

    static void Reset()
    {
        Canvases.Clear();
        Sorted.Clear();
        _registered = false;
        _hover = _press = _drag = null;
        _wasHeld = _dragging = false;
        _orderFrame = -1;
        _orderCursor = 0;
    }

    sealed class CanvasOrder : IComparer<Canvas>
    {
        public int Compare(Canvas a, Canvas b)
        {
            if (a.sortingOrder != b.sortingOrder) return a.sortingOrder.CompareTo(b.sortingOrder);
            return a.drawStamp.CompareTo(b.drawStamp);
        }
    }

    sealed class Runner : Engine.ISystem
    {
        // Before the tweens, so a click's tweens start in the same frame.
        public int Order => -100;
        public void Tick() => UiInput.Tick();
    }
}
