using System.Numerics;

namespace Varnel.Platform;

/// <summary>An axis-aligned box on its object's layer, sized in local units and scaled with the object.</summary>
public sealed class BoxCollider2D : Component
{
    public Vector2 size = new(1, 1);
    public Vector2 offset;

    protected internal override void Awake() => Physics2D.Add(this);
    protected internal override void OnDestroy() => Physics2D.Remove(this);

    /// <summary>World-space bounds: x,y bottom-left.</summary>
    public RectF WorldBounds
    {
        get
        {
            var s = transform.lossyScale;
            var c = transform.TransformPoint(new Vector3(offset, 0));
            float w = MathF.Abs(size.X * s.X), h = MathF.Abs(size.Y * s.Y);
            return new RectF(c.X - w / 2, c.Y - h / 2, w, h);
        }
    }

    public bool OverlapPoint(Vector2 p)
    {
        var b = WorldBounds;
        return p.X >= b.X && p.X <= b.X + b.W && p.Y >= b.Y && p.Y <= b.Y + b.H;
    }
}

/// <summary>Point queries against the box colliders, filtered by a layer mask.</summary>
public static class Physics2D
{
    static readonly List<BoxCollider2D> Colliders = new(256);

    internal static void Add(BoxCollider2D c) => Colliders.Add(c);
    internal static void Remove(BoxCollider2D c) => Colliders.Remove(c);
    internal static void ResetAll() => Colliders.Clear();

    public static int LayerToMask(int layer) => 1 << layer;

    /// <summary>The collider under a world point on one of the mask's layers; the nearest to the camera (lowest z) wins.</summary>
    public static BoxCollider2D OverlapPoint(Vector2 point, int layerMask = ~0)
    {
        BoxCollider2D best = null;
        float bestZ = float.MaxValue;
        for (int i = 0; i < Colliders.Count; i++)
        {
            var c = Colliders[i];
            if (!c.isActiveAndEnabled || (layerMask & (1 << c.gameObject.layer)) == 0) continue;
            if (!c.OverlapPoint(point)) continue;
            float z = c.transform.position.Z;
            if (best == null || z < bestZ) { best = c; bestZ = z; }
        }
        return best;
    }

    /// <summary>
    /// Every collider under a world point on one of the mask's layers, nearest to the camera first (then
    /// in creation order), into <paramref name="results"/> (cleared first). Returns how many.
    /// </summary>
    public static int OverlapPointAll(Vector2 point, int layerMask, List<BoxCollider2D> results)
    {
        results.Clear();
        for (int i = 0; i < Colliders.Count; i++)
        {
            var c = Colliders[i];
            if (!c.isActiveAndEnabled || (layerMask & (1 << c.gameObject.layer)) == 0) continue;
            if (!c.OverlapPoint(point)) continue;
            // Insertion keeps equal depths in creation order; a point rarely lies under more than a few.
            float z = c.transform.position.Z;
            int at = results.Count;
            while (at > 0 && results[at - 1].transform.position.Z > z) at--;
            results.Insert(at, c);
        }
        return results.Count;
    }

    /// <summary>A ray from the camera through a screen point, as far as <paramref name="distance"/>, reduced to a point query.</summary>
    public static BoxCollider2D Raycast(Camera camera, Vector2 screenPoint, float distance, int layerMask)
    {
        var w = camera.ScreenToWorldPoint(screenPoint);
        return OverlapPoint(new Vector2(w.X, w.Y), layerMask);
    }
}
