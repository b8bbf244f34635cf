/*
 * Creates the board's sprites, texts and stars, each as its own child object carrying one
 * renderer. The shape and text builders go through Node for the object and its position, then add
 * the component, set it up and return it for the caller to keep or adjust. Nothing is stored here,
 * so callers hold whatever they need to move later.
 */
using System.Numerics;
using Varnel.Platform;
using Varnel.Tonrow.Core;

namespace Varnel.Tonrow.Scenes;

/// <summary>Small builders for the board's scene data: one call per sprite or text.</summary>
internal static class BoardKit
{
    public static Font Bold => Fonts.LatinBold;
    public static Font Regular => Fonts.Latin;

    /// <summary>
    /// The position is local to the parent, so moving a parent carries along what was built under
    /// it.
    /// </summary>
    public static SceneObject Node(string name, SceneObject parent, float x = 0, float y = 0, float z = 0)
    {
        var o = new SceneObject(name, parent);
        o.Transform.localPosition = new Vector3(x, y, z);
        return o;
    }

    /// <summary>
    /// Without a pivot, x and y mark the corner the size grows from: x = 100 with w = 40 covers 100
    /// to 140. A pivot of 0.5 centres it, covering 80 to 120.
    /// </summary>
    public static SpriteRenderer Rect(string name, SceneObject parent, float x, float y, float w, float h, Color color,
        Color? bottom = null, float radius = 0, int order = 0, Vector2? pivot = null)
    {
        var sr = Node(name, parent, x, y).AddComponent<SpriteRenderer>();
        sr.size = new Vector2(w, h);
        sr.pivot = pivot ?? Vector2.Zero;
        sr.color = color;
        sr.gradientBottom = bottom;
        sr.cornerRadius = radius;
        sr.sortingOrder = order;
        return sr;
    }

    /// <summary>
    /// Takes a diameter, where Star takes a radius, and is centred on x and y.
    /// </summary>
    public static SpriteRenderer Circle(string name, SceneObject parent, float x, float y, float d, Color color, int order = 0, Color? edge = null)
    {
        var sr = Node(name, parent, x, y).AddComponent<SpriteRenderer>();
        sr.shape = SpriteShape.Circle;
        sr.size = new Vector2(d, d);
        sr.pivot = new Vector2(0.5f, 0.5f);
        sr.color = color;
        sr.gradientBottom = edge;
        sr.sortingOrder = order;
        return sr;
    }

    /// <summary>
    /// The default order of 10 puts text above shapes left at their default of 0.
    /// </summary>
    public static TextRenderer Text(string name, SceneObject parent, float x, float y, string text, float size, Color color,
        TextAlign align = TextAlign.Center, int order = 10, bool bold = true, float verticalPivot = 0.5f)
    {
        var t = Node(name, parent, x, y).AddComponent<TextRenderer>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.align = align;
        t.sortingOrder = order;
        t.font = bold ? Bold : Regular;
        t.verticalPivot = verticalPivot;
        return t;
    }

    public static StarShape Star(string name, SceneObject parent, float x, float y, float radius, bool filled, int order)
    {
        var s = Node(name, parent, x, y).AddComponent<StarShape>();
        s.radius = radius;
        s.filled = filled;
        s.sortingOrder = order;
        return s;
    }

    /// <summary>Sets the layer on an object and everything under it.</summary>
    public static void SetLayer(SceneObject o, int layer)
    {
        // Overwrites layers already set further down, and children added afterwards are not
        // covered, so call it once the subtree is complete.
        o.layer = layer;
        foreach (var c in o.Children) SetLayer(c, layer);
    }
}
