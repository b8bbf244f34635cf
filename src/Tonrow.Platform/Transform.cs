/*
 * Places an object in a tree of nested transforms, storing values relative to the parent and
 * working out world values on demand. Reads climb the parent chain recursively; writes to world
 * position or rotation are converted back into local fields. Nothing is cached, so a change to a
 * parent shows in its children at the next read, at a cost that grows with depth.
 */
using System.Numerics;

namespace Varnel.Platform;

/// <summary>Position, rotation (degrees about z) and scale relative to the parent object.</summary>
public sealed class Transform
{
    public readonly SceneObject Owner;
    public Vector3 localPosition;
    public Vector3 localScale = Vector3.One;
    /// <summary>Rotation about the z axis in degrees, counter-clockwise (y up).</summary>
    public float localRotation;

    internal Transform(SceneObject owner) { Owner = owner; }

    public Transform parent => Owner.Parent?.Transform;

    public Vector3 position
    {
        get => parent == null ? localPosition : parent.TransformPoint(localPosition);
        set => localPosition = parent == null ? value : parent.InverseTransformPoint(value);
    }

    public float rotation
    {
        get => parent == null ? localRotation : parent.rotation + localRotation;
        set => localRotation = parent == null ? value : value - parent.rotation;
    }

    /// <summary>
    /// Multiplies scales axis by axis up the chain, so 2 under a parent of 3 gives 6. Rotations are
    /// left out, so a rotated child of an unevenly scaled parent gets only an approximation.
    /// </summary>
    public Vector3 lossyScale
    {
        get
        {
            var s = localScale;
            for (var p = parent; p != null; p = p.parent) s *= p.localScale;
            return s;
        }
    }

    /// <summary>Local point of this transform to world space.</summary>
    public Vector3 TransformPoint(Vector3 p)
    {
        // Scale, then rotate, then move: with scale 2, rotation 90 and position (10, 0), the point
        // (1, 0) becomes (2, 0), (0, 2), then (10, 2).
        var v = p * localScale;
        if (localRotation != 0)
        {
            float r = localRotation * (MathF.PI / 180f), c = MathF.Cos(r), s = MathF.Sin(r);
            v = new Vector3(v.X * c - v.Y * s, v.X * s + v.Y * c, v.Z);
        }
        v += localPosition;
        return parent == null ? v : parent.TransformPoint(v);
    }

    /// <summary>World point to this transform's local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        // Undoes TransformPoint in reverse, outermost parent first.
        var v = parent == null ? world : parent.InverseTransformPoint(world);
        v -= localPosition;
        if (localRotation != 0)
        {
            float r = -localRotation * (MathF.PI / 180f), c = MathF.Cos(r), s = MathF.Sin(r);
            v = new Vector3(v.X * c - v.Y * s, v.X * s + v.Y * c, v.Z);
        }
        // An axis scaled to zero cannot be inverted, so it yields 0 instead of infinity or NaN.
        return new Vector3(
            localScale.X == 0 ? 0 : v.X / localScale.X,
            localScale.Y == 0 ? 0 : v.Y / localScale.Y,
            localScale.Z == 0 ? 0 : v.Z / localScale.Z);
    }

    public void SetParent(Transform newParent, bool worldPositionStays = false) =>
        Owner.SetParent(newParent?.Owner, worldPositionStays);

    public int childCount => Owner.Children.Count;
    public Transform GetChild(int i) => Owner.Children[i].Transform;
}
