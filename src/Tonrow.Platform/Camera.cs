using System.Numerics;

namespace Varnel.Platform;

/// <summary>
/// An orthographic camera looking down −z. It shows the world rectangle of height
/// 2 × orthographicSize centred on its position, mapped onto the letterboxed 9:16 view.
/// </summary>
public sealed class Camera : Component
{
    public float orthographicSize = 960f;
    public int depth;
    /// <summary>Layers this camera draws (bit per layer).</summary>
    public int cullingMask = ~0;
    public Color backgroundColor = Color.Black;
    public bool clearBackground;

    static readonly List<Camera> All = new();
    public static Camera main
    {
        get
        {
            Camera best = null;
            foreach (var c in All) if (c.isActiveAndEnabled && (best == null || c.depth < best.depth)) best = c;
            return best;
        }
    }
    public static IReadOnlyList<Camera> AllCameras => All;

    protected internal override void Awake() => All.Add(this);
    protected internal override void OnDestroy() => All.Remove(this);
    internal static void ResetAll() => All.Clear();

    public RectF pixelRect => Screen.ViewRect;
    public float PixelsPerUnit => Screen.ViewRect.H / (2f * orthographicSize);
    /// <summary>Half the visible width in world units.</summary>
    public float HalfWidth => orthographicSize * Screen.ViewRect.W / Screen.ViewRect.H;

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = Screen.ViewRect;
        var p = transform.position;
        float ppu = PixelsPerUnit;
        return new Vector3(v.X + v.W * 0.5f + (world.X - p.X) * ppu, v.Y + v.H * 0.5f - (world.Y - p.Y) * ppu, world.Z - p.Z);
    }

    /// <summary>Screen pixels (top-left origin) to world; z is taken from the screen point as a distance in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var v = Screen.ViewRect;
        var p = transform.position;
        float ppu = PixelsPerUnit;
        return new Vector3(p.X + (screen.X - (v.X + v.W * 0.5f)) / ppu, p.Y - (screen.Y - (v.Y + v.H * 0.5f)) / ppu, p.Z + screen.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector2 screen) => ScreenToWorldPoint(new Vector3(screen, 0));

    /// <summary>A world-space rectangle (x,y = bottom-left, y up) to a screen rectangle.</summary>
    public RectF WorldRectToScreen(float x, float y, float w, float h)
    {
        var a = WorldToScreenPoint(new Vector3(x, y + h, 0));
        float ppu = PixelsPerUnit;
        return new RectF(a.X, a.Y, w * ppu, h * ppu);
    }

    /// <summary>The visible world rectangle (x,y bottom-left).</summary>
    public RectF WorldView
    {
        get
        {
            var p = transform.position;
            float hw = HalfWidth;
            return new RectF(p.X - hw, p.Y - orthographicSize, hw * 2, orthographicSize * 2);
        }
    }
}
