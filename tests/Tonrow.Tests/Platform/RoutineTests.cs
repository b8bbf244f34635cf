/*
 * Checks when coroutines resume and how the game clocks add up. Most tests step a TestWorld frame
 * by frame, record the time or frame number of each resume and compare it with a value worked out
 * by hand. Routines are started through the static Routines class or on a Host component, whose
 * active state then governs them. The clock test feeds Time.Advance directly, without stepping
 * frames.
 */
using System.Collections;
using Varnel.Platform;

namespace Varnel.Tonrow.Tests.Platform;

[Collection("World")]
public sealed class RoutineTests
{
    /// <summary>
    /// Has no behaviour of its own; it gives a coroutine an owner that can be deactivated.
    /// </summary>
    sealed class Host : MonoBehaviour { }

    static IEnumerator WaitThen(object wait, Action done)
    {
        yield return wait;
        done();
    }

    [Fact]
    public void Game_time_waits_stop_at_time_scale_zero_while_real_time_waits_go_on()
    {
        using var world = new TestWorld();
        bool game = false, real = false;
        Routines.Start(WaitThen(new WaitForSeconds(0.5f), () => game = true));
        Routines.Start(WaitThen(new WaitForSecondsRealtime(0.5f), () => real = true));
        world.Step();
        Time.timeScale = 0;
        world.StepSeconds(0.6);
        Assert.True(real);
        Assert.False(game);
        world.StepSeconds(2);
        Assert.False(game);
        Time.timeScale = 1;
        // The 2.6 s spent at scale zero counted for nothing in game time, so at most 0.5 s of the
        // wait is left and 0.55 s must finish it.
        world.StepSeconds(0.55);
        Assert.True(game);
    }

    [Fact]
    public void Yield_null_resumes_on_the_next_frame_even_when_started_during_an_update()
    {
        using var world = new TestWorld();
        var frames = new List<int>();
        IEnumerator Count()
        {
            frames.Add(Time.frameCount);
            yield return null;
            frames.Add(Time.frameCount);
            yield return null;
            frames.Add(Time.frameCount);
        }
        var host = new SceneObject("host").AddComponent<Host>();
        world.Step();
        Engine.BeforeUpdate += StartOnce;
        // Unsubscribes before starting, so only one routine starts although three more frames run.
        void StartOnce() { Engine.BeforeUpdate -= StartOnce; host.StartCoroutine(Count()); }
        world.Step(3);
        // The first step was frame 1. The routine starts within frame 2 and must not be resumed
        // again in that same frame, or 2 would appear twice.
        Assert.Equal(new[] { 2, 3, 4 }, frames);
    }

    [Fact]
    public void A_stopped_routine_and_one_whose_owner_is_disabled_never_resume()
    {
        using var world = new TestWorld();
        int a = 0, b = 0;
        IEnumerator Tick(Action step) { while (true) { step(); yield return null; } }
        var h = Routines.Start(Tick(() => a++));
        var host = new SceneObject("host").AddComponent<Host>();
        host.StartCoroutine(Tick(() => b++));
        world.Step(2);
        Routines.Stop(h);
        host.gameObject.SetActive(false);
        // Taken after both were halted; the counters must stay at these values from here on.
        int a0 = a, b0 = b;
        world.Step(5);
        Assert.Equal(a0, a);
        Assert.Equal(b0, b);
        Assert.False(h.IsRunning);
        // Activating the owner again must not revive its routine: b still equals b0 two frames
        // later.
        host.gameObject.SetActive(true);
        world.Step(2);
        Assert.Equal(b0, b);
    }

    [Theory]
    [InlineData(60.0, false, 1.0f)]
    [InlineData(65.0, false, 1.0f)]
    [InlineData(144.0, true, 1.0f)]
    [InlineData(30.0, true, 1.0f)]
    [InlineData(4.0, false, 1.0f)]     // frames longer than the wait run every step they cover
    [InlineData(60.0, false, 0.5f)]    // game time at half speed
    [InlineData(65.0, true, 0.5f)]     // real time does not care
    public void Waits_in_a_row_carry_the_part_of_a_frame_they_overran(double fps, bool realtime, float timeScale)
    {
        using var world = new TestWorld();
        world.Backend.FrameStep = 1.0 / fps;
        world.Step();
        Time.timeScale = timeScale;
        double Clock() => realtime ? Time.unscaledTimeAsDouble : Time.timeAsDouble;
        var resumed = new List<(double at, int frame)>();
        IEnumerator Steps()
        {
            while (true)
            {
                if (realtime) yield return new WaitForSecondsRealtime(0.1f);
                else yield return new WaitForSeconds(0.1f);
                resumed.Add((Clock(), Time.frameCount));
            }
        }
        double t0 = Clock();
        int f0 = Time.frameCount;
        Routines.Start(Steps());
        // Runs 3 s on the chosen clock. Game time at 60 fps and half speed needs 3 × 60 / 0.5 =
        // 360 frames.
        world.Step((int)Math.Round(3.0 * fps / (realtime ? 1 : timeScale)));

        // Step k ends on the first frame at or after k tenths: never early, never a frame late, no drift.
        double frameOnClock = (realtime ? 1 : timeScale) / fps;
        Assert.Equal(30, resumed.Count);
        // The lateness must be from zero up to less than one frame, with 1e-5 for rounding. At 4
        // fps, steps 1 and 2 both end at 0.25 s, late by 0.15 and 0.05 s, which is within the 0.25
        // s frame.
        for (int k = 1; k <= resumed.Count; k++)
            Assert.InRange(resumed[k - 1].at - t0 - 0.1 * k, -1e-5, frameOnClock - 1e-5);
        // At 60 fps a tenth of a second is exactly 6 frames, so each resume falls on a multiple of
        // 6.
        if (fps == 60 && timeScale == 1f) Assert.All(resumed, r => Assert.Equal(0, (r.frame - f0) % 6));
        // At 65 fps a tenth is 6.5 frames, so gaps of 6 and 7 must both occur. Gaps of 7 alone
        // would mean the overrun was thrown away.
        if (fps == 65 && realtime)
            Assert.Equal(new[] { 6, 7 }, resumed.Zip(resumed.Skip(1), (a, b) => b.frame - a.frame).Distinct().OrderBy(g => g));
    }

    [Fact]
    public void A_wait_after_a_frame_wait_counts_from_that_frame()
    {
        using var world = new TestWorld();
        world.Backend.FrameStep = 1.0 / 65;
        world.Step();
        var at = new List<int>();
        IEnumerator Run()
        {
            yield return new WaitForSeconds(0.1f);   // 6.5 frames: ends on the 7th
            at.Add(Time.frameCount);
            yield return null;
            yield return new WaitForSeconds(0.1f);   // counts from the frame after, so 7 more
            at.Add(Time.frameCount);
        }
        int f0 = Time.frameCount;
        Routines.Start(Run());
        world.Step(20);
        // The first wait ends on frame 7 and the null yield on 8; 8 + 6.5 = 14.5 then rounds up to
        // 15. Carrying the first wait's half-frame overrun across the null yield would give 14.
        Assert.Equal(new[] { f0 + 7, f0 + 15 }, at);
    }

    [Fact]
    public void Delayed_call_waits_game_time()
    {
        using var world = new TestWorld();
        int calls = 0;
        Routines.Delay(0.25f, () => calls++);
        // The total reaches 0.2 s and then 0.3 s, so the 0.25 s delay must end between the two
        // checks, and the call must come just once.
        world.StepSeconds(0.2);
        Assert.Equal(0, calls);
        world.StepSeconds(0.1);
        Assert.Equal(1, calls);
    }
}

[Collection("World")]
public sealed class GameClockTests
{
    [Fact]
    public void Game_time_does_not_drift_over_a_day_of_frames()
    {
        using var w = new TestWorld();
        // A day at 60 frames a second: summing float steps would be minutes off by now.
        const int frames = 60 * 60 * 60 * 24;
        // Advance is given a clock reading, not a step. The reading ends near 87400, yet about
        // 86400 is expected, so the starting offset must not count as elapsed time.
        double clock = 1000;
        for (int i = 0; i < frames; i++) { clock += 1.0 / 60.0; Time.Advance(clock); }
        // Each step is a float, so a few hundredths of a second over a day remain.
        Assert.InRange(Time.timeAsDouble, 86399.95, 86400.05);
        Assert.InRange(Time.unscaledTimeAsDouble, 86399.95, 86400.05);
    }
}
