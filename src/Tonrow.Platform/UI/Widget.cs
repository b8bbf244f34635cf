namespace Varnel.Platform.UI;

/// <summary>What a canvas hands each widget while it draws: the list, the layer, the running order, opacity and clip.</summary>
public struct UiDrawContext
{
    public DrawList list;
    public int layer;
    public int order;
    /// <summary>Opacity from the canvas groups above.</summary>
    public float alpha;
    public bool hasClip;
    public RectF clip;

    /// <summary>Adds a command in this widget's place in the draw order, clipped as the widget is.</summary>
    public ref DrawCommand Add(DrawKind kind, object source)
    {
        ref var c = ref list.Add(kind, layer, order++);
        c.Clip = hasClip ? clip : default;
        c.Source2 = source;
        c.Ambient = source is Widget { ambient: true };
        return ref c;
    }
}

/// <summary>
/// A drawn UI element on a <see cref="RectTransform"/> under a <see cref="Canvas"/>. A widget that is a
/// raycast target catches the pointer (and hides the board below it); the clicks go to the nearest
/// <see cref="Selectable"/> on it or above it.
/// </summary>
public abstract class Widget : Component
{
    public Color color = Color.White;
    /// <summary>Multiplies the colour's alpha.</summary>
    public float alpha = 1f;
    public bool raycastTarget = true;
    /// <summary>Slow background motion that a still screen may show at a lower frame rate.</summary>
    public bool ambient;
    /// <summary>Set by the controls (pressed, disabled...) on their target graphic; multiplies the colour.</summary>
    public Color stateTint = Color.White;

    RectTransform _rt;
    internal int drawnFrame = -1;

    public RectTransform rectTransform => _rt ??= GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
    public RectF ScreenRect => rectTransform.ScreenRect;
    /// <summary>True when the widget was drawn in the last frame.</summary>
    public bool IsOnScreen => drawnFrame >= 0 && drawnFrame >= Time.frameCount - 1 && isActiveAndEnabled;

    protected internal override void Awake()
    {
        var rt = rectTransform;
        if (!rt.widgets.Contains(this)) rt.widgets.Add(this);
    }

    protected internal override void OnDestroy() => _rt?.widgets.Remove(this);

    /// <summary>The colour to draw with: colour × state tint, alpha × the widget's and the groups' opacity.</summary>
    protected Color FinalColor(Color c, in UiDrawContext ctx)
    {
        var t = stateTint;
        return new Color(c.R * t.R, c.G * t.G, c.B * t.B, c.A * t.A * alpha * ctx.alpha);
    }

    internal void DrawInternal(ref UiDrawContext ctx)
    {
        drawnFrame = Time.frameCount;
        DrawWidget(ref ctx);
    }

    /// <summary>Adds this frame's commands; <see cref="RectTransform.ScreenRect"/> is already laid out.</summary>
    protected abstract void DrawWidget(ref UiDrawContext ctx);
}

/// <summary>Opacity and input for a whole subtree: fading a panel, switching off a row of controls.</summary>
public sealed class CanvasGroup : Component
{
    public float alpha = 1f;
    public bool interactable = true;
    /// <summary>False lets the pointer pass through the subtree to whatever lies below.</summary>
    public bool blocksRaycasts = true;

    protected internal override void Awake()
    {
        var rt = GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
        rt.group = this;
    }

    protected internal override void OnDestroy()
    {
        var rt = GetComponent<RectTransform>();
        if (rt != null && rt.group == this) rt.group = null;
    }
}
