using Varnel.Platform;

namespace Varnel.Tonrow.Scenes;

/// <summary>Covers the window outside its canvas (the 9:16 play field in portrait), so nothing of the board shows in the bars.</summary>
public sealed class LetterboxMask : Renderer
{
    public Color color = Color.FromRgb(0x05050B);
    public override bool IsScreenSpace => true;

    protected override void Draw(DrawList list, Camera camera, int layer)
    {
        var v = Screen.CanvasRect;
        float w = Screen.width, h = Screen.height;
        if (v.X > 0) { list.AddRect(layer, sortingOrder, new RectF(0, 0, v.X, h), color, 0, this); list.AddRect(layer, sortingOrder, new RectF(v.Right, 0, w - v.Right, h), color, 0, this); }
        if (v.Y > 0) { list.AddRect(layer, sortingOrder, new RectF(0, 0, w, v.Y), color, 0, this); list.AddRect(layer, sortingOrder, new RectF(0, v.Bottom, w, h - v.Bottom), color, 0, this); }
    }
}
