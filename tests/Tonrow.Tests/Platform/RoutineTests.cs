using System.Collections;
using Varnel.Platform;

namespace Varnel.Tonrow.Tests.Platform;

[Collection("World")]
public sealed class RoutineTests
{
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
        void StartOnce() { Engine.BeforeUpdate -= StartOnce; host.StartCoroutine(Count()); }
        world.Step(3);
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
        int a0 = a, b0 = b;
        world.Step(5);
        Assert.Equal(a0, a);
        Assert.Equal(b0, b);
        Assert.False(h.IsRunning);
        host.gameObject.SetActive(true);
        world.Step(2);
        Assert.Equal(b0, b);
    }

    [Fact]
    public void Delayed_call_waits_game_time()
    {
        using var world = new TestWorld();
        int calls = 0;
        Routines.Delay(0.25f, () => calls++);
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
        double clock = 1000;
        for (int i = 0; i < frames; i++) { clock += 1.0 / 60.0; Time.Advance(clock); }
        // Each step is a float, so a few hundredths of a second over a day remain.
        Assert.InRange(Time.timeAsDouble, 86399.95, 86400.05);
        Assert.InRange(Time.unscaledTimeAsDouble, 86399.95, 86400.05);
    }
}
