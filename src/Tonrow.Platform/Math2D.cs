/*
 * Plain value arithmetic for rectangles, colours and floats, with no state that changes between
 * calls. The two structs are mutable and copied on assignment, while their methods and operators
 * return new values and leave the operands alone. Nothing validates its input: negative sizes and
 * colour components outside 0..1 are stored as given.
 */
using System.Numerics;

namespace Varnel.Platform;

/// <summary>An axis-aligned rectangle in pixels or units; x/y is the top-left corner in screen space.</summary>
public struct RectF
{
    public float X, Y, W, H;
    public RectF(float x, float y, float w, float h) { X = x; Y = y; W = w; H = h; }
    public float Right => X + W;
    public float Bottom => Y + H;
    public Vector2 Center => new(X + W * 0.5f, Y + H * 0.5f);
    public bool IsEmpty => W <= 0 || H <= 0;
    /// <summary>
    /// All four edges count as inside, so a point on the border shared by two touching rectangles
    /// is in both.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + W && p.Y >= Y && p.Y <= Y + H;
    public static RectF Intersect(RectF a, RectF b)
    {
        float x = MathF.Max(a.X, b.X), y = MathF.Max(a.Y, b.Y);
        float r = MathF.Min(a.Right, b.Right), btm = MathF.Min(a.Bottom, b.Bottom);
        // Without the clamp to 0, rectangles that lie apart would give a negative size: spans
        // 0..10 and 20..25 give x = 20, r = 10 and so width 0, which IsEmpty reports.
        return new RectF(x, y, MathF.Max(0, r - x), MathF.Max(0, btm - y));
    }
    public override string ToString() => $"({X:0.#},{Y:0.#} {W:0.#}x{H:0.#})";
}

/// <summary>An RGBA colour with components in 0..1.</summary>
public struct Color : IEquatable<Color>
{
    public float R, G, B, A;
    public Color(float r, float g, float b, float a = 1f) { R = r; G = g; B = b; A = a; }
    /// <summary>
    /// 0xFF8000 gives R = 1, G = 128/255 (about 0.5), B = 0; bits above the lowest 24 are ignored,
    /// so alpha comes only from the parameter.
    /// </summary>
    public static Color FromRgb(int rgb, float a = 1f) =>
        new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f, a);
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);
    public Color WithAlpha(float a) => new(R, G, B, a);
    /// <summary>
    /// t is not clamped here, unlike in Mathf.Lerp: values outside 0..1 extrapolate.
    /// </summary>
    public static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Black = new(0, 0, 0, 1);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0, 1);
    /// <summary>
    /// Exact comparison without tolerance; both operators go through it.
    /// </summary>
    public bool Equals(Color o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override bool Equals(object obj) => obj is Color c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(R, G, B, A);
    public static bool operator ==(Color a, Color b) => a.Equals(b);
    public static bool operator !=(Color a, Color b) => !a.Equals(b);
    public override string ToString() => $"rgba({R:0.##},{G:0.##},{B:0.##},{A:0.##})";
}

public static class Mathf
{
    public static float Clamp01(float v) => v < 0 ? 0 : v > 1 ? 1 : v;
    public static float Clamp(float v, float lo, float hi) => v < lo ? lo : v > hi ? hi : v;
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    /// <summary>
    /// Lands exactly on the target instead of overshooting: from 0 to 10 by 3 gives 3, 6, 9, 10.
    /// </summary>
    public static float MoveTowards(float cur, float target, float maxDelta) =>
        MathF.Abs(target - cur) <= maxDelta ? target : cur + MathF.Sign(target - cur) * maxDelta;
    /// <summary>Rounds halves to even, as the game's numbers do.</summary>
    public static int RoundToInt(float v) => (int)MathF.Round(v, MidpointRounding.ToEven);
    /// <summary>
    /// Rounds down below zero too: -0.5 gives -1, where a bare cast would give 0.
    /// </summary>
    public static int FloorToInt(float v) => (int)MathF.Floor(v);
    public static int CeilToInt(float v) => (int)MathF.Ceiling(v);
}
