using System.Numerics;

namespace Varnel.Platform.UI;

/// <summary>
/// A screen-space root of UI: its subtree is laid out on the reference canvas, scaled into the window's
/// canvas (<see cref="Screen.CanvasRect"/>) and drawn above the world, canvases in ascending sorting
/// order (equal orders in the order they were created). A canvas inside another canvas's subtree is a
/// root of its own. A plain canvas is the 1080 × 1920 portrait column, centred in a landscape window
/// (its <see cref="RectTransform.fillsWindow"/> parts, such as a dim, still cover the whole window);
/// a <see cref="wide"/> canvas spans the whole canvas and lays itself out for its width.
/// </summary>
public sealed class Canvas : Renderer
{
    public override bool IsScreenSpace => true;

    internal struct Hit
    {
        public Widget widget;
        public RectF rect;
        public bool hasClip;
        public RectF clip;
        public bool interactable;
    }

    internal readonly List<Hit> hits = new(64);
    internal int drawStamp;
    internal readonly int serial;
    static int s_serial;

    /// <summary>Spans the window's whole canvas (<see cref="Screen.CanvasSize"/>) rather than the portrait column.</summary>
    public bool wide;

    RectTransform _rt;
    public RectTransform rectTransform => _rt ??= GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    public Canvas() { serial = ++s_serial; }

    protected internal override void Awake()
    {
        var rt = rectTransform;
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.pivot = Vector2.Zero;
        rt.anchoredPosition = Vector2.Zero;
        rt.sizeDelta = new Vector2(Screen.ReferenceWidth, Screen.ReferenceHeight);
    }

    protected internal override void OnEnable() => UiInput.AddCanvas(this);
    protected internal override void OnDisable() { UiInput.RemoveCanvas(this); hits.Clear(); }

    protected internal override void Draw(DrawList list, Camera camera, int layer)
    {
        hits.Clear();
        drawStamp = UiInput.NextDrawStamp();
        var v = Screen.CanvasRect;
        var size = Screen.CanvasSize;
        // The view is rounded to whole pixels, so x and y scales differ by a hair; fill it exactly.
        float kx = v.W / size.X, ky = v.H / size.Y;
        var rt = rectTransform;
        // The column stands exactly over the board's view, so the overlay and the lanes line up.
        float columnX = (Screen.ViewRect.X - v.X) / kx;
        rt.sizeDelta = wide ? size : new Vector2(Screen.ReferenceWidth, Screen.ReferenceHeight);
        rt.anchoredPosition = wide ? Vector2.Zero : new Vector2(columnX, 0);
        var ctx = new UiDrawContext { list = list, layer = layer, order = UiInput.TakeOrder(0), alpha = 1f };
        var root = new RectF(0, 0, size.X, size.Y);
        _window = new Frame { rect = root, ox = v.X, oy = v.Y + v.H, sx = kx, sy = -ky };
        Visit(gameObject, root, v.X, v.Y + v.H, kx, -ky, ref ctx, true, true);
        UiInput.TakeOrder(ctx.order);
    }

    /// <summary>The whole canvas and its mapping to the screen, for the parts that fill the window.</summary>
    struct Frame { public RectF rect; public float ox, oy, sx, sy; }
    Frame _window;

    void Visit(SceneObject o, RectF parentRect, float pox, float poy, float psx, float psy, ref UiDrawContext ctx, bool interactable, bool blocks)
    {
        if (!o.activeInHierarchy) return;
        var rt = o.GetComponent<RectTransform>();
        float savedAlpha = ctx.alpha;
        bool savedHasClip = ctx.hasClip;
        var savedClip = ctx.clip;
        RectF myRect = parentRect;
        float mox = pox, moy = poy, msx = psx, msy = psy;
        if (rt != null && rt.fillsWindow && o != gameObject)
        {
            parentRect = _window.rect;
            pox = _window.ox; poy = _window.oy; psx = _window.sx; psy = _window.sy;
        }
        if (rt != null)
        {
            var lg = rt.layout;
            if (lg != null && lg.isActiveAndEnabled) lg.FitSelf(rt, parentRect);
            rt.Layout(parentRect, pox, poy, psx, psy);
            if (lg != null && lg.isActiveAndEnabled) lg.Arrange(rt);
            var g = rt.group;
            if (g != null && g.isActiveAndEnabled)
            {
                ctx.alpha *= g.alpha;
                interactable &= g.interactable;
                blocks &= g.blocksRaycasts;
            }
            if (ctx.alpha <= 0.001f && !blocks) { ctx.alpha = savedAlpha; return; }
            myRect = rt.rect;
            mox = rt.ox; moy = rt.oy; msx = rt.sx; msy = rt.sy;
            var sr = rt.ScreenRect;
            for (int i = 0; i < rt.widgets.Count; i++)
            {
                var w = rt.widgets[i];
                if (!w.enabled) continue;
                if (ctx.hasClip && RectF.Intersect(sr, ctx.clip).IsEmpty) continue;
                if (ctx.alpha > 0.001f)
                {
                    try { w.DrawInternal(ref ctx); }
                    catch (Exception e) { Log.Error($"[UI] {w} failed to draw: {e.Message}"); }
                }
                if (w.raycastTarget && blocks)
                    hits.Add(new Hit { widget = w, rect = sr, hasClip = ctx.hasClip, clip = ctx.clip, interactable = interactable });
            }
            var sv = rt.scroll;
            if (sv != null && sv.isActiveAndEnabled && sv.clipContent)
            {
                ctx.clip = ctx.hasClip ? RectF.Intersect(ctx.clip, sr) : sr;
                ctx.hasClip = true;
            }
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var ch = children[i];
            if (ch.GetComponent<Canvas>() != null) continue;
            Visit(ch, myRect, mox, moy, msx, msy, ref ctx, interactable, blocks);
        }
        ctx.alpha = savedAlpha;
        ctx.hasClip = savedHasClip;
        ctx.clip = savedClip;
    }
}
