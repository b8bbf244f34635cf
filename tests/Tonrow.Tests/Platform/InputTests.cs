/*
 * Drives a simulated mouse and keyboard through TestWorld and checks the touches, key edges and
 * button clicks that Input reports. Each test changes a device and then calls Step, which runs a
 * frame; the assertions read the state that frame left behind. The mouse, the lane keys and Space
 * all arrive as fingers with ids of their own, the keys at points supplied by the static BoardKeys
 * hooks. As those hooks and Input are static, the class sits in the World collection, whose tests
 * xUnit does not run in parallel.
 */
using System.Numerics;
using Varnel.Platform;
using Varnel.Platform.UI;
using Varnel.Tonrow.Core;

namespace Varnel.Tonrow.Tests.Platform;

[Collection("World")]
public sealed class InputTests
{
    /// <summary>
    /// Tuples compare by value, so one Assert.Equal checks the number of touches, their order and
    /// all three fields of each.
    /// </summary>
    static (int id, TouchPhase phase, Vector2 pos)[] Touches() =>
        Input.Touches.ToArray().Select(t => (t.fingerId, t.phase, t.position)).ToArray();

    [Fact]
    public void The_mouse_is_finger_zero_through_the_five_phases()
    {
        using var world = new TestWorld();
        world.MouseDown(new Vector2(100, 200));
        world.Step();
        Assert.Equal(new[] { (0, TouchPhase.Began, new Vector2(100, 200)) }, Touches());
        world.Step();
        Assert.Equal(new[] { (0, TouchPhase.Stationary, new Vector2(100, 200)) }, Touches());
        world.MouseTo(new Vector2(110, 180));
        world.Step();
        Assert.Equal(new[] { (0, TouchPhase.Moved, new Vector2(110, 180)) }, Touches());
        // The move since the frame before: 110 - 100 = 10 and 180 - 200 = -20.
        Assert.Equal(new Vector2(10, -20), Input.GetTouch(0).deltaPosition);
        world.MouseUp();
        world.Step();
        Assert.Equal(new[] { (0, TouchPhase.Ended, new Vector2(110, 180)) }, Touches());
        world.Step();
        Assert.Empty(Touches());
    }

    [Fact]
    public void Lane_keys_touch_where_the_hook_aims_when_pressed_and_hold_that_point()
    {
        using var world = new TestWorld();
        float aimY = 500;
        // J is lane 2, so x is 2 * 100 + 50 = 250, and its finger is 3: lane fingers are numbered
        // from 1, as 0 is the mouse.
        BoardKeys.LaneTouchPoint = lane => new Vector2(lane * 100 + 50, aimY);
        world.Key(Key.J, true);
        world.Step();
        Assert.Equal(new[] { (3, TouchPhase.Began, new Vector2(250, 500)) }, Touches());

        // The tile the key aimed at moves on; the held finger stays where it went down.
        aimY = 300;
        world.Key(Key.D, true);
        world.MouseDown(new Vector2(10, 10));
        world.Step();
        // The expected order is by finger id, not by time of press: J went down a frame earlier
        // and still comes last.
        Assert.Equal(new[]
        {
            (0, TouchPhase.Began, new Vector2(10, 10)),
            (1, TouchPhase.Began, new Vector2(50, 300)),
            (3, TouchPhase.Stationary, new Vector2(250, 500)),
        }, Touches());

        world.Key(Key.J, false);
        world.Step();
        Assert.Contains((3, TouchPhase.Ended, new Vector2(250, 500)), Touches());
        Assert.True(Input.GetKey(Key.D));
        Assert.False(Input.GetKeyDown(Key.D));
        world.Step();
        Assert.DoesNotContain(Touches(), t => t.id == 3);
    }

    [Fact]
    public void Space_touches_the_start_point_and_key_edges_last_one_frame()
    {
        using var world = new TestWorld();
        BoardKeys.StartTouchPoint = () => new Vector2(270, 700);
        world.Key(Key.Space, true);
        world.Step();
        Assert.Equal(new[] { (BoardKeys.StartFinger, TouchPhase.Began, new Vector2(270, 700)) }, Touches());
        Assert.True(Input.GetKeyDown(Key.Space));
        world.Step();
        // The key is still held here; only the edge is over.
        Assert.False(Input.GetKeyDown(Key.Space));
        world.Key(Key.Space, false);
        world.Step();
        Assert.True(Input.GetKeyUp(Key.Space));
    }

    [Fact]
    public void Presses_shorter_than_a_frame_are_down_for_one_frame_and_a_click_on_a_button_clicks_it()
    {
        using var world = new TestWorld();
        var at = new Vector2(200, 300);
        // Pressed and released between two frames: up at both reads, one edge in between.
        world.Backend.QuickClick(at);
        world.Step();
        Assert.Equal(new[] { (0, TouchPhase.Began, at) }, Touches());
        world.Step();
        Assert.Equal(new[] { (0, TouchPhase.Ended, at) }, Touches());
        world.Step();
        Assert.Empty(Touches());

        // A double click whose release and second press fall in one frame: the release shows, then the press.
        world.MouseDown(at);
        world.Step();
        // The button is down at both reads, so only this press count tells that it was released
        // and pressed again. The one press takes two frames to show: Ended, then Began.
        world.Backend.MousePresses = 1;
        world.Step();
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).phase);
        world.Step();
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).phase);
        world.MouseUp();
        world.Step();

        // A key tapped between frames is down for one frame, so its edge is seen.
        world.Backend.QuickKey(Key.Escape);
        world.Step();
        Assert.True(Input.backPressed);
        world.Step();
        Assert.False(Input.GetKey(Key.Escape));

        int clicks = 0;
        var canvas = Ui.CreateCanvas("Menu", 1);
        var b = Ui.Button(canvas.gameObject, "OK", "OK", () => clicks++);
        b.GetComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(520, 150));
        world.Step();
        world.Backend.QuickClick(b.GetComponent<RectTransform>().ScreenRect.Center);
        // The first frame presses and the second releases, as with the quick click above; together
        // they must count as one click.
        world.Step(2);
        Assert.Equal(1, clicks);
    }
}
