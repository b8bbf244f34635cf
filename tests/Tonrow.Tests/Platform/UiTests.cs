/*
 * Drives the UI toolkit as a player would, in a headless world whose mouse the tests move and
 * press. A test builds canvases and controls, steps at least one frame so that they are laid out
 * and drawn, sends clicks or drags through TestWorld, and checks callbacks, screen rectangles or
 * draw commands. Two coordinate systems meet here: controls are placed in canvas units of a 1080 ×
 * 1920 view with Y upwards, while ScreenRect and the mouse use window pixels with Y downwards. In
 * the default 540 × 960 window one pixel is two units.
 */
using System.Numerics;
using Varnel.Platform;
using Varnel.Platform.UI;

namespace Varnel.Tonrow.Tests.Platform;

[Collection("World")]
public sealed class UiTests
{
    /// <summary>Counts board taps the way the board does: a touch beginning where no UI control lies.</summary>
    sealed class BoardProbe : MonoBehaviour
    {
        public int taps;
        protected internal override void Update()
        {
            // The mouse press that TestWorld makes arrives here as a touch, and counting only the
            // Began phase makes a press held over several frames one tap.
            foreach (var t in Input.Touches)
                if (t.phase == TouchPhase.Began && !Input.IsPointerOverUi()) taps++;
        }
    }

    /// <summary>
    /// Puts the button in the middle of its canvas, so buttons made on different canvases cover
    /// each other exactly and one click point serves them all. The size of 520 × 150 units is 260 ×
    /// 75 pixels in the default window. The text is also the object's name.
    /// </summary>
    static Button CenterButton(Canvas canvas, string text, Action onClick)
    {
        var b = Ui.Button(canvas.gameObject, text, text, onClick);
        b.GetComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(520, 150));
        return b;
    }

    [Fact]
    public void A_click_on_overlapping_buttons_goes_to_the_higher_canvas_sorting_order()
    {
        using var world = new TestWorld();
        var clicks = new List<string>();
        // The higher canvas is made first, so creation order alone would put it below.
        var top = Ui.CreateCanvas("Dialog", sortingOrder: 10);
        CenterButton(top, "OK", () => clicks.Add("dialog"));
        var below = Ui.CreateCanvas("Menu", sortingOrder: 5);
        CenterButton(below, "PLAY", () => clicks.Add("menu"));
        world.Step();

        var center = Screen.ViewRect.Center;
        world.Click(center);
        Assert.Equal(new[] { "dialog" }, clicks);

        // Going from 10 to 0 puts the dialog under the menu's 5, so the same click now reaches the
        // other button.
        top.sortingOrder = 0;
        world.Step();
        world.Click(center);
        Assert.Equal(new[] { "dialog", "menu" }, clicks);

        // A panel that catches the pointer on a higher canvas blocks what lies below it.
        var shield = Ui.CreateCanvas("Shield", 20);
        // The dim image fills its canvas and has no click handler, so it swallows the click: the
        // count stays at the two from before.
        Ui.Image(shield.gameObject, "Dim", new Color(0, 0, 0, 0.5f)).rectTransform.Stretch();
        world.Step();
        world.Click(center);
        Assert.Equal(2, clicks.Count);
    }

    [Fact]
    public void Board_taps_under_a_button_are_not_taken_as_board_taps()
    {
        using var world = new TestWorld();
        var probe = new SceneObject("board").AddComponent<BoardProbe>();
        int clicks = 0;
        var canvas = Ui.CreateCanvas("Hud");
        CenterButton(canvas, "PAUSE", () => clicks++);
        world.Step();

        // The label lies inside the button, so this one press tests both sides: the button must
        // count it and the board must not.
        Assert.True(world.ClickLabel("PAUSE"));
        Assert.Equal(1, clicks);
        Assert.Equal(0, probe.taps);

        // A point 20 pixels in from the bottom left corner of the view is far from the centred
        // button, so only the board may count it.
        world.Click(new Vector2(Screen.ViewRect.X + 20, Screen.ViewRect.Bottom - 20));
        Assert.Equal(1, probe.taps);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_press_released_off_the_button_or_on_a_disabled_one_does_not_click()
    {
        using var world = new TestWorld();
        int clicks = 0, sounds = 0;
        // The hook is static and shared by all buttons. It is counted to show that abandoned and
        // disabled presses make no sound either.
        Button.ClickSound = () => sounds++;
        var b = CenterButton(Ui.CreateCanvas("c"), "GO", () => clicks++);
        world.Step();
        var at = Ui.ScreenCenter(b);

        world.MouseDown(at);
        // Holding for a few frames gives the press animation time to bring the scale below 1.
        world.Step(3);
        Assert.True(b.IsPressed);
        Assert.True(b.transform.localScale.X < 1f);
        // The pointer leaves while the button is still held, so the release happens at (5, 5) and
        // must not count as a click.
        world.MouseTo(new Vector2(5, 5));
        world.Step();
        world.MouseUp();
        world.Step();
        Assert.Equal(0, clicks);

        b.interactable = false;
        world.Click(at);
        Assert.Equal(0, clicks);

        b.interactable = true;
        world.Click(at);
        // Waits for the scale animation to settle. The pointer still rests on the button, so the
        // scale ends at 1.03 and not at 1.
        world.StepSeconds(0.3);
        Assert.Equal(1, clicks);
        Assert.Equal(1, sounds);
        Assert.Equal(1.03f, b.transform.localScale.X, 3);
    }

    [Fact]
    public void Scroll_view_drags_with_a_clip_and_a_drag_never_clicks_a_row()
    {
        using var world = new TestWorld();
        var canvas = Ui.CreateCanvas("List");
        var sv = Ui.ScrollView(canvas.gameObject, "Songs");
        sv.GetComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 1000));
        var clicked = new List<int>();
        for (int i = 0; i < 20; i++)
        {
            // A copy for each row is needed because the lambdas would otherwise share the loop
            // variable, and each click would report 20.
            int n = i;
            var row = Ui.Button(sv.content.gameObject, "Row" + i, "Song " + i, () => clicked.Add(n), ButtonStyle.Secondary);
            row.GetComponent<RectTransform>().sizeDelta = new Vector2(0, 150);
        }
        world.Step(2);
        // Twenty rows of 150 units with 19 gaps of 20 between them make 3380, far more than the
        // 1000 units of the view, so there is something to scroll.
        Assert.Equal(20 * 150 + 19 * 20, sv.content.rect.H, 1);
        Assert.NotNull(Ui.FindLabel("Song 0"));
        var viewport = sv.GetComponent<RectTransform>().ScreenRect;
        // Rows below the viewport are culled; the ones drawn are clipped to it.
        Assert.Null(Ui.FindLabel("Song 19"));
        // Source2 names the control a draw command came from, which picks out the row labels among
        // all the commands of the frame.
        foreach (var cmd in world.Frame.Snapshot().Where(c => c.Source2 is Label l && l.text.StartsWith("Song ")))
            Assert.Equal(viewport, cmd.Clip);

        // Starts 150 pixels below the middle and drags up 300, so both ends stay inside the 500
        // pixel high viewport and the press begins over the list.
        var from = viewport.Center + new Vector2(0, 150);
        world.Drag(from, from - new Vector2(0, 300), frames: 6);
        Assert.Empty(clicked);
        // The drag of 300 pixels is 600 canvas units here, so an offset above 300 shows that the
        // list follows in canvas units and still leaves room for the distance a drag needs to
        // begin.
        Assert.True(sv.scrollOffset > 300, $"offset {sv.scrollOffset}");
        // Leaves time for any movement after the release to end before the offset is checked
        // against its limits.
        world.StepSeconds(2);
        Assert.InRange(sv.scrollOffset, 0, sv.MaxOffset);

        // The wheel scrolls back up; then a tap still clicks the row under it.
        world.MouseTo(viewport.Center);
        // A turn this large would go well past the top, so an offset of exactly 0 also shows that
        // scrolling stops at the limit.
        world.Backend.Wheel = 50;
        world.Step(2);
        Assert.Equal(0, sv.scrollOffset);
        world.Step();
        Assert.True(world.ClickLabel("Song 1"));
        Assert.Equal(new[] { 1 }, clicked);
    }

    [Fact]
    public void Slider_follows_the_pointer_and_toggle_switches()
    {
        using var world = new TestWorld();
        var canvas = Ui.CreateCanvas("Settings");
        var s = Ui.Slider(canvas.gameObject, "Volume", 0, 1, 0.5f);
        s.GetComponent<RectTransform>().Place(new Vector2(0.5f, 0.6f), Vector2.Zero, new Vector2(800, 40));
        var t = Ui.Toggle(canvas.gameObject, "Vibrate", "Vibrate");
        t.GetComponent<RectTransform>().Place(new Vector2(0.5f, 0.4f), Vector2.Zero, new Vector2(600, 110));
        var values = new List<float>();
        s.onValueChanged.AddListener(values.Add);
        var changes = new List<bool>();
        t.onValueChanged.AddListener(changes.Add);
        world.Step();

        var r = s.GetComponent<RectTransform>().ScreenRect;
        // Runs from the middle to nine tenths of the width in pixels; on a range of 0 to 1 the
        // fraction of the width is the value itself.
        world.Drag(new Vector2(r.X + r.W * 0.5f, r.Center.Y), new Vector2(r.X + r.W * 0.9f, r.Center.Y), 4);
        Assert.Equal(0.9f, s.value, 2);
        // A slider that reported only on release would give one value, so two or more show that it
        // reports while it is dragged.
        Assert.True(values.Count >= 2);
        // This press starts 50 pixels left of the slider, outside its rectangle, so it must not
        // take hold and pull the value to 0.
        world.Click(new Vector2(r.X - 50, r.Center.Y));
        Assert.Equal(0.9f, s.value, 2);

        world.Click(Ui.ScreenCenter(t));
        world.Click(Ui.ScreenCenter(t));
        world.Click(Ui.ScreenCenter(t));
        Assert.Equal(new[] { true, false, true }, changes);
        Assert.True(t.isOn);
    }

    [Fact]
    public void Anchors_letterbox_into_the_view_and_scale_with_the_window()
    {
        using var world = new TestWorld(800, 900); // wider than 9:16: bars left and right
        var canvas = Ui.CreateCanvas("c");
        var img = Ui.Image(canvas.gameObject, "corner", Color.White);
        // Anchored to the top right corner of the view. The negative offsets lead inwards, and
        // with no pivot given it is the image's own top right corner that lands there.
        img.rectTransform.Place(new Vector2(1, 1), new Vector2(-10, -10), new Vector2(100, 50));
        var full = Ui.Image(canvas.gameObject, "full", Color.Black);
        full.rectTransform.Stretch(0, 0, 0, 0);
        world.Step();

        var v = Screen.ViewRect;
        Assert.Equal(900, v.H);
        Assert.Equal(v, full.ScreenRect);
        // Canvas units to pixels on each axis. A 9:16 view 900 high is 506.25 wide, so both
        // factors are 0.46875 and the 100 unit width becomes 46.875 pixels.
        float kx = v.W / 1080f, ky = v.H / 1920f;
        var r = img.ScreenRect;
        Assert.Equal(v.Right - 10 * kx, r.Right, 2);
        Assert.Equal(v.Y + 10 * ky, r.Y, 2);
        Assert.Equal(100 * kx, r.W, 2);
        Assert.Equal(50 * ky, r.H, 2);
    }

    [Fact]
    public void Vertical_and_grid_layouts_place_children_and_fit_their_height()
    {
        // At this window size one canvas unit is one pixel, so the expected rectangles below can
        // be read straight from the layout numbers.
        using var world = new TestWorld(1080, 1920);
        var canvas = Ui.CreateCanvas("c");
        var col = Ui.Rect(canvas.gameObject, "col");
        col.StretchTop(0, 100);
        var vl = col.gameObject.AddComponent<VerticalLayout>();
        vl.spacing = 10; vl.paddingTop = 20; vl.paddingBottom = 30; vl.fitContent = true;
        var kids = new List<RectTransform>();
        for (int i = 0; i < 3; i++) { var k = Ui.Rect(col.gameObject, "k" + i); k.sizeDelta = new Vector2(0, 100); kids.Add(k); }
        // An inactive child must take neither height nor spacing; the expected height below counts
        // only the three visible ones.
        var hidden = Ui.Rect(col.gameObject, "hidden");
        hidden.gameObject.SetActive(false);

        var grid = Ui.Rect(canvas.gameObject, "grid");
        // The given height of 100 is only a start: fitContent replaces it, and because the grid is
        // fixed at its bottom left corner it grows upwards.
        grid.Place(new Vector2(0, 0), Vector2.Zero, new Vector2(1080, 100), Vector2.Zero);
        var gl = grid.gameObject.AddComponent<GridLayout>();
        gl.cellSize = new Vector2(300, 200); gl.spacing = new Vector2(30, 40); gl.columns = 3; gl.fitContent = true;
        gl.childAlignment = TextAnchor.UpperLeft;
        var cells = Enumerable.Range(0, 5).Select(i => Ui.Rect(grid.gameObject, "cell" + i)).ToList();
        world.Step();

        // Top padding 20, three children of 100, two gaps of 10 and bottom padding 30 make 370.
        // The first child starts at 120, the column's top of 100 plus the padding, and each next
        // one 110 lower.
        Assert.Equal(20 + 300 + 20 + 30, col.rect.H, 2);
        Assert.Equal(new RectF(0, 120, 1080, 100), kids[0].ScreenRect);
        Assert.Equal(new RectF(0, 230, 1080, 100), kids[1].ScreenRect);
        Assert.Equal(new RectF(0, 340, 1080, 100), kids[2].ScreenRect);

        // Five cells in three columns need two rows, 440 high, so the grid's top is at 1920 - 440
        // = 1480. Cell 2 is third in the first row at x = 2 × 330 = 660; cell 4 is second in the
        // next row at x = 330, y = 1480 + 240 = 1720.
        Assert.Equal(200 * 2 + 40, grid.rect.H, 2);
        Assert.Equal(new RectF(0, 1920 - 440, 300, 200), cells[0].ScreenRect);
        Assert.Equal(new RectF(660, 1920 - 440, 300, 200), cells[2].ScreenRect);
        Assert.Equal(new RectF(330, 1920 - 200, 300, 200), cells[4].ScreenRect);
    }

    [Fact]
    public void Labels_wrap_cut_and_shrink_to_their_box_and_are_found_by_text()
    {
        using var world = new TestWorld(1080, 1920);
        var canvas = Ui.CreateCanvas("c");
        // The three labels share text, size and box, so any difference between them comes from the
        // overflow mode alone.
        Label Make(string name, TextOverflow o)
        {
            var l = Ui.Label(canvas.gameObject, name, "the quick brown fox jumps over the lazy dog", 40);
            l.overflow = o;
            l.rectTransform.sizeDelta = new Vector2(300, 200);
            return l;
        }
        var wrap = Make("wrap", TextOverflow.Wrap);
        var cut = Make("cut", TextOverflow.Ellipsis);
        var shrink = Make("shrink", TextOverflow.Shrink);
        world.Step();

        Assert.True(wrap.Lines.Count > 2);
        // Each line break replaces exactly one space, so joining the lines with spaces must give
        // the text back with nothing lost.
        Assert.Equal(wrap.text, string.Join(" ", wrap.Lines));
        Assert.All(wrap.Lines, line => Assert.True(Font.Default.Measure(line, 40).X <= 300));
        // The box is high enough for several lines, but the ellipsis mode keeps to one and cuts it
        // at the width.
        Assert.Single(cut.Lines);
        Assert.EndsWith("\u2026", cut.Lines[0]);
        Assert.True(Font.Default.Measure(cut.Lines[0], 40).X <= 300);
        Assert.True(shrink.UsedFontSize < 40);
        Assert.Contains("the quick brown fox jumps over the lazy dog", Ui.LabelsOnScreen());

        // All three labels carried the sentence, so it is gone from the screen only once two are
        // hidden and the third has new text, and a frame has been drawn since.
        wrap.gameObject.SetActive(false);
        cut.gameObject.SetActive(false);
        shrink.text = "gone";
        world.Step();
        Assert.Null(Ui.FindLabel("the quick brown fox jumps over the lazy dog"));
        Assert.Same(shrink, Ui.FindLabel("gone"));
    }

    [Theory]
    // Short enough: drawn whole at its size.
    [InlineData("New Song: Solace", 780, 100, 60, 1, false)]
    // One line high: shrunk onto one line, never cut by a count of characters.
    [InlineData("New Song: Gymnopédie No. 1 (Lent et douloureux)", 780, 70, 60, 1, false)]
    // Two lines high: broken at a space, larger than one shrunk line would be.
    [InlineData("+1,000 diamonds, +5 lives, +3 songs", 300, 110, 40, 2, false)]
    // Too long even at the smallest size: the last line that shows is cut with an ellipsis.
    [InlineData("a reward list far too long for a little box however small its letters become in the end", 120, 40, 40, 2, true)]
    public void A_fitted_label_keeps_its_whole_text_inside_the_box(string text, float w, float h, float size, int lines, bool cut)
    {
        using var world = new TestWorld(1080, 1920);
        var canvas = Ui.CreateCanvas("c");
        var l = Ui.Label(canvas.gameObject, "fit", text, size);
        l.overflow = TextOverflow.Fit;
        l.rectTransform.sizeDelta = new Vector2(w, h);
        world.Step();

        var f = l.EffectiveFont;
        float used = l.UsedFontSize;
        Assert.Equal(lines, l.Lines.Count);
        // Letter spacing depends on the font size, so the width is measured with the spacing for
        // the size really used. The 0.01 allows for float rounding.
        Assert.All(l.Lines, line => Assert.True(f.Measure(line, used, f.SpacingFor(used)).X <= w + 0.01f, $"\"{line}\" wider than {w}"));
        // The larger of box height and font size is the limit, so a single line may stand in a box
        // lower than its letters.
        Assert.True(l.PreferredHeight <= Math.Max(h, used) + 0.01f, $"{l.Lines.Count} lines at {used} higher than {h}");
        if (cut)
        {
            // Cutting is the last resort: it is accepted only once the size has come down to the
            // label's minimum. A cut label cannot pass the whole-text checks below, so the case
            // ends here.
            Assert.Equal(l.minFontSize, used);
            Assert.True(l.Lines[^1].EndsWith('\u2026') || l.Lines[^1].EndsWith("..."), l.Lines[^1]);
            return;
        }
        // Every word of the text, none broken, in order.
        Assert.Equal(text, string.Join(" ", l.Lines));
        bool fitsWhole = f.Measure(text, size, f.SpacingFor(size)).X <= w;
        // Holds both ways: text that fits on one line keeps its full size, and text that does not
        // must have been made smaller.
        Assert.Equal(fitsWhole, used == size);
        if (l.Lines.Count > 1)
        {
            // A second line is used only when it lets the text stay larger than one shrunk line.
            float oneLine = MathF.Floor(size * w / f.Measure(text, size, f.SpacingFor(size)).X);
            // Width grows in proportion to size, so text measuring 600 at size 40 would need size
            // 40 × 300 / 600 = 20 to fit a 300 wide box on one line; wrapping must do at least as
            // well.
            Assert.True(used >= oneLine, $"wrapped at {used}, one line would be {oneLine}");
        }
        // The lookup goes by the label's whole text, even when it was drawn as several lines.
        Assert.Same(l, Ui.FindLabel(text));
    }

    [Fact]
    public void A_faded_canvas_group_dims_its_subtree_and_can_let_the_pointer_through()
    {
        using var world = new TestWorld();
        int below = 0, above = 0;
        CenterButton(Ui.CreateCanvas("low", 0), "LOW", () => below++);
        var high = Ui.CreateCanvas("high", 5);
        CenterButton(high, "HIGH", () => above++);
        var g = high.gameObject.AddComponent<CanvasGroup>();
        g.alpha = 0.5f;
        world.Step();
        // The label's own colour was not touched, so the alpha of 0.5 in its draw command comes
        // from the group two levels up, on the canvas object.
        var text = world.Frame.Snapshot().First(c => c.Source2 is Label l && l.text == "HIGH");
        Assert.Equal(0.5f, text.Color.A, 3);

        // The high canvas still covers the low one and is still drawn, but the pointer now passes
        // through its whole subtree to the button beneath.
        g.blocksRaycasts = false;
        world.Step();
        world.Click(Screen.ViewRect.Center);
        Assert.Equal((1, 0), (below, above));
    }
}
