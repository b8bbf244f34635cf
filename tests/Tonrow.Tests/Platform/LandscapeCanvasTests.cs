using System.Numerics;
using Varnel.Platform;
using Varnel.Platform.UI;

namespace Varnel.Tonrow.Tests.Platform;

/// <summary>Where UI lands in a landscape window: the portrait column, the parts that fill the window, a wide canvas; and the relayout on a resize.</summary>
[Collection("World")]
public sealed class LandscapeCanvasTests
{
    [Fact]
    public void A_plain_canvas_is_the_centred_column_its_dim_fills_the_window_and_a_wide_canvas_spans_it()
    {
        using var world = new TestWorld(1280, 720);
        var column = Ui.CreateCanvas("Column");
        var corner = Ui.Rect(column.gameObject, "Corner").Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 100));
        var dim = Ui.Image(column.gameObject, "Dim", UiStyle.Dim);
        dim.rectTransform.Stretch();
        dim.rectTransform.fillsWindow = true;
        var wide = Ui.CreateCanvas("Wide", 1);
        wide.wide = true;
        var wideCorner = Ui.Rect(wide.gameObject, "Corner").Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 100));
        var laidOut = new List<bool>();
        var late = Ui.Rect(wide.gameObject, "Late");
        ScreenLayout.On(late.gameObject, landscape =>
        {
            laidOut.Add(landscape);
            late.Place(Vector2.One, Vector2.Zero, landscape ? new Vector2(300, 300) : new Vector2(50, 50), Vector2.One);
        });
        world.Step();

        // 720 high: 0.375 pixels a unit; the 1080-unit column is 405 pixels wide, in the middle.
        Assert.Equal(new RectF(437, 682.5f, 37.5f, 37.5f), Round(corner.ScreenRect));
        Assert.Equal(new RectF(0, 0, 1280, 720), Round(dim.rectTransform.ScreenRect));
        Assert.Equal(new RectF(0, 682.5f, 37.5f, 37.5f), Round(wideCorner.ScreenRect));
        Assert.Equal(new RectF(1280 - 112.5f, 0, 112.5f, 112.5f), Round(late.ScreenRect));

        // Dragged tall: the same frame lays the part out again and draws it so; a dim is the view then.
        world.Backend.Resize(540, 960);
        world.Step();
        Assert.Equal(new[] { true, false }, laidOut);
        Assert.Equal(new RectF(540 - 25, 0, 25, 25), Round(late.ScreenRect));
        Assert.Equal(new RectF(0, 0, 540, 960), Round(dim.rectTransform.ScreenRect));
        Assert.Equal(new RectF(0, 910, 50, 50), Round(corner.ScreenRect));
        // Nothing changed, nothing laid out again.
        world.Step(3);
        Assert.Equal(2, laidOut.Count);
    }

    static RectF Round(RectF r) => new(MathF.Round(r.X * 2) / 2, MathF.Round(r.Y * 2) / 2, MathF.Round(r.W * 2) / 2, MathF.Round(r.H * 2) / 2);
}
