/*
 * Checks the easing curves as plain functions, then the tween engine inside a headless game world.
 * The curve tests call Easing.Evaluate directly and need no world. The tween tests create a
 * TestWorld before any tween, because tweens, scene objects and the clock are static engine state
 * that the world resets. A tween moves only when the world steps a frame, so a test starts its
 * tweens, steps a known stretch of the 60 frames a second clock, and then compares the driven
 * variables and the callback counts with the timeline worked out by hand.
 */
using System.Numerics;
using Varnel.Platform;
using Varnel.Platform.Tweening;
using Varnel.Platform.UI;

namespace Varnel.Tonrow.Tests.Platform;

public sealed class EasingTests
{
    /// <summary>
    /// Takes the cases from the enum itself, so a curve added to Ease is tested without a change
    /// here.
    /// </summary>
    public static IEnumerable<object[]> AllEases() => Enum.GetValues<Ease>().Select(e => new object[] { e });

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_curve_starts_at_zero_and_ends_at_one(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 4);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 4);
        // Just inside the ends the curve is near them (no jumps), except the deliberate flash.
        if (ease != Ease.Flash)
        {
            Assert.InRange(Easing.Evaluate(ease, 0.001f), -0.05f, 0.05f);
            Assert.InRange(Easing.Evaluate(ease, 0.999f), 0.95f, 1.05f);
        }
    }

    /// <summary>
    /// Expected values follow from the formulas: OutQuad at 0.5 is 1 - 0.5² = 0.75, OutCubic is 1 -
    /// 0.5³ = 0.875, and InOutQuad at 0.25 is 2 × 0.25² = 0.125.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    public void Known_midpoints(Ease ease, float t, float expected) => Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    [Fact]
    public void Back_and_elastic_overshoot()
    {
        // The sweep covers 0.01 to 0.99, and the limit of 1.01 rather than 1 keeps a rounding
        // error from passing as an overshoot.
        Assert.Contains(Enumerable.Range(1, 99), i => Easing.Evaluate(Ease.OutBack, i / 100f) > 1.01f);
        Assert.Contains(Enumerable.Range(1, 99), i => Easing.Evaluate(Ease.OutElastic, i / 100f) > 1.01f);
    }
}

/// <summary>
/// Test classes of one xunit collection do not run in parallel, which these need because each world
/// resets the same static engine.
/// </summary>
[Collection("World")]
public sealed class TweenTests
{
    [Fact]
    public void A_tween_killed_by_id_stops_where_it_is_and_never_completes()
    {
        using var world = new TestWorld();
        float speed = 0.2f;
        int completed = 0, killed = 0;
        Tweens.To(() => speed, v => speed = v, 1f, 5f).SetEase(Ease.Linear)
            .SetId("handle_speed_continue").OnComplete(() => completed++).OnKill(() => killed++);
        world.StepSeconds(1.0);
        float atKill = speed;
        // One second of five on a straight line from 0.2 to 1 gives 0.2 + 0.8 / 5 = 0.36; the
        // range leaves room for a few frames either way.
        Assert.InRange(atKill, 0.3f, 0.45f);

        Assert.Equal(1, Tweens.Kill("handle_speed_continue"));
        // Six seconds is more than the four the tween had left, so one that was still alive would
        // have moved the value and completed.
        world.StepSeconds(6);
        Assert.Equal(atKill, speed);
        Assert.Equal(0, completed);
        Assert.Equal(1, killed);
        Assert.False(Tweens.IsTweening("handle_speed_continue"));
        Assert.Equal(0, Tweens.Kill("handle_speed_continue"));
    }

    [Fact]
    public void Killing_with_complete_jumps_to_the_end_and_completes_once()
    {
        using var world = new TestWorld();
        float v = 0;
        int completed = 0;
        Tweens.To(() => v, x => v = x, 10f, 2f).SetId(7).OnComplete(() => completed++);
        world.Step(10);
        // Ten frames are about 0.17 of the 2 seconds, so the value can be 10 here only if the kill
        // itself wrote it, with no further step.
        Tweens.Kill(7, complete: true);
        Assert.Equal(10f, v);
        Assert.Equal(1, completed);
        world.StepSeconds(3);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Delay_waits_and_the_value_arrives_exactly_with_one_completion()
    {
        using var world = new TestWorld();
        var go = new SceneObject("thing");
        int completed = 0;
        go.Transform.TweenLocalPosition(new Vector3(100, 50, 0), 0.5f).SetDelay(0.25f).OnComplete(() => completed++);
        // The tween runs from 0.25 to 0.75 seconds. The three checks fall at 0.2 (still waiting),
        // 0.5 (under way) and 0.9 (over).
        world.StepSeconds(0.2);
        Assert.Equal(Vector3.Zero, go.Transform.localPosition);
        world.StepSeconds(0.3);
        Assert.True(go.Transform.localPosition.X > 0 && go.Transform.localPosition.X < 100);
        world.StepSeconds(0.4);
        Assert.Equal(new Vector3(100, 50, 0), go.Transform.localPosition);
        Assert.Equal(1, completed);
        Assert.Equal(0, Tweens.Count);
    }

    [Fact]
    public void Unscaled_tweens_run_while_the_game_is_paused()
    {
        using var world = new TestWorld();
        float scaled = 0, unscaled = 0;
        // Stops scaled game time only; the backend clock that StepSeconds counts goes on, and
        // SetUpdate(true) ties the second tween to unscaled time.
        Time.timeScale = 0;
        Tweens.To(() => scaled, x => scaled = x, 1f, 0.5f);
        Tweens.To(() => unscaled, x => unscaled = x, 1f, 0.5f).SetUpdate(true);
        world.StepSeconds(1);
        Assert.Equal(0f, scaled);
        Assert.Equal(1f, unscaled);
    }

    [Fact]
    public void A_sequence_plays_its_steps_in_order_with_joins_intervals_and_callbacks()
    {
        using var world = new TestWorld();
        float a = 0, b = 0;
        var events = new List<string>();
        var seq = Tweens.Sequence();
        // Timeline: a rises and b joins it from 0 to 0.5, the callback comes at 0.5, the interval
        // lasts until 1.0, and a falls back until 1.5. The joined tween adds nothing to the
        // duration.
        seq.Append(Tweens.To(() => a, x => a = x, 1f, 0.5f).SetEase(Ease.Linear))
           .Join(Tweens.To(() => b, x => b = x, 2f, 0.5f).SetEase(Ease.Linear))
           .AppendCallback(() => events.Add($"mid a={a} b={b}"))
           .AppendInterval(0.5f)
           .Append(Tweens.To(() => a, x => a = x, 0f, 0.5f))
           .OnComplete(() => events.Add("done"));
        Assert.Equal(1.5f, seq.Duration, 4);

        world.StepSeconds(0.25);
        Assert.InRange(a, 0.3f, 0.6f);
        Assert.InRange(b, 0.6f, 1.2f);
        // Now at 0.75, inside the interval. The text "a=1 b=2" shows that both tweens had written
        // their exact end values before the callback ran.
        world.StepSeconds(0.5);
        Assert.Equal(new[] { "mid a=1 b=2" }, events);
        Assert.Equal(1f, a);
        world.StepSeconds(0.8);
        Assert.Equal(0f, a);
        Assert.Equal(new[] { "mid a=1 b=2", "done" }, events);
    }

    [Fact]
    public void Killing_a_sequence_stops_its_tweens_without_completing_them()
    {
        using var world = new TestWorld();
        float a = 0;
        int innerDone = 0;
        var inner = Tweens.To(() => a, x => a = x, 1f, 1f).OnComplete(() => innerDone++);
        var seq = Tweens.Sequence().Append(inner).SetId("s");
        world.StepSeconds(0.3);
        // Only the sequence carries this id, so the inner tween can stop only through the sequence
        // that owns it.
        Tweens.Kill("s");
        float at = a;
        world.StepSeconds(2);
        Assert.Equal(at, a);
        Assert.Equal(0, innerDone);
        Assert.False(inner.IsActive);
    }

    [Fact]
    public void Yoyo_loops_come_back_and_restart_loops_jump_back()
    {
        using var world = new TestWorld();
        float yo = 0, re = 0;
        Tweens.To(() => yo, x => yo = x, 1f, 1f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        Tweens.To(() => re, x => re = x, 1f, 1f).SetEase(Ease.Linear).SetLoops(3);
        // At 1.5 seconds both values are near 0.5, one on its way down and the other halfway up
        // its second round. Only the ends differ: two yoyo rounds finish at 0, three restarting
        // ones at 1.
        world.StepSeconds(1.5);
        Assert.InRange(yo, 0.4f, 0.6f);
        Assert.InRange(re, 0.4f, 0.6f);
        world.StepSeconds(2);
        Assert.Equal(0f, yo);
        Assert.Equal(1f, re);
        Assert.Equal(0, Tweens.Count);
    }

    [Fact]
    public void A_tween_dies_with_its_object_and_kills_by_target()
    {
        using var world = new TestWorld();
        var sprite = new SceneObject("s").AddComponent<SpriteRenderer>();
        sprite.TweenAlpha(0.1f, 1f);
        var other = new SceneObject("o").AddComponent<SpriteRenderer>();
        other.TweenAlpha(0f, 1f);
        world.Step(3);
        SceneObject.Destroy(sprite.gameObject);
        world.Step(2);
        // Nobody killed the destroyed sprite's tween, yet only the other object's is left.
        // KillTweens then returns how many it stopped, and the count drops without another step.
        Assert.Equal(1, Tweens.Count);
        Assert.Equal(1, other.KillTweens());
        Assert.Equal(0, Tweens.Count);
    }

    [Fact]
    public void From_starts_at_the_given_value_and_ends_at_the_current_one()
    {
        using var world = new TestWorld();
        var go = new SceneObject("p");
        go.Transform.localScale = Vector3.One;
        go.Transform.TweenScale(0f, 0.5f).From();
        // From applies the starting value at once, before any frame is stepped. Z stays 1 because
        // scaling by a single number drives only X and Y.
        Assert.Equal(new Vector3(0, 0, 1), go.Transform.localScale);
        world.StepSeconds(0.6);
        Assert.Equal(Vector3.One, go.Transform.localScale);
    }
}
