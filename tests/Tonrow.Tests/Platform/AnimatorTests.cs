/*
 * Drives an Animator through simulated time and checks which state it is in, what its tracks write
 * and when its events fire. Two tests share the state graph built by Make, while the loop test
 * builds a one-state animator. Each test opens a TestWorld before creating scene objects, then
 * alternates between changing parameters or calling Play and stepping the world.
 */
using Varnel.Platform;
using Varnel.Platform.Animation;

namespace Varnel.Tonrow.Tests.Platform;

[Collection("World")]
public sealed class AnimatorTests
{
    /// <summary>
    /// StateEntered is hooked before the first step, so the list also records the entry into the
    /// initial "idle".
    /// </summary>
    static (Animator anim, List<string> entered, SpriteRenderer sprite) Make()
    {
        var go = new SceneObject("fx");
        var sprite = go.AddComponent<SpriteRenderer>();
        var anim = go.AddComponent<Animator>();
        anim.AddState("idle", 1f, loop: true);
        // Alpha falls linearly from 1 to 0 over the state's 0.5 s, so its value shows how far the
        // state has run.
        anim.AddState("active", 0.5f).Then("idle").AddTrack(a => sprite.alpha = a, (0f, 1f), (0.5f, 0f));
        anim.AddState("show", 0.3f);
        anim.AddAnyStateTransition("active").WhenTrigger("hit");
        anim.AddTransition("idle", "show").WhenBool("show", true);
        anim.AddTransition("show", "idle").WhenBool("show", false).AfterExitTime();
        var entered = new List<string>();
        anim.StateEntered += entered.Add;
        return (anim, entered, sprite);
    }

    [Fact]
    public void Triggers_and_bools_move_between_timed_states()
    {
        using var world = new TestWorld();
        var (anim, entered, sprite) = Make();
        world.Step();
        Assert.Equal("idle", anim.CurrentStateName);

        anim.SetTrigger("hit");
        world.Step();
        Assert.Equal("active", anim.CurrentStateName);
        Assert.Equal(0.5f, anim.GetCurrentStateLength());
        Assert.False(anim.GetTrigger("hit"));
        world.StepSeconds(0.25);
        Assert.InRange(sprite.alpha, 0.4f, 0.6f);
        // 0.25 + 0.3 = 0.55 s passes the 0.5 s length, so Then leads back to "idle"; alpha keeps
        // the last key's 0.
        world.StepSeconds(0.3);
        Assert.Equal("idle", anim.CurrentStateName);
        Assert.Equal(0f, sprite.alpha);

        anim.SetBool("show", true);
        world.Step();
        Assert.Equal("show", anim.CurrentStateName);
        anim.SetBool("show", false);
        world.Step();
        Assert.Equal("show", anim.CurrentStateName); // waits for its exit time
        world.StepSeconds(0.35);
        Assert.Equal("idle", anim.CurrentStateName);
        Assert.Equal(new[] { "idle", "active", "idle", "show", "idle" }, entered);
    }

    [Fact]
    public void Play_restarts_a_state_from_its_start_and_unscaled_animators_run_while_paused()
    {
        using var world = new TestWorld();
        var (anim, entered, sprite) = Make();
        world.Step();
        anim.Play("active");
        world.StepSeconds(0.2);
        anim.Play("active");
        // No step has run since Play, so the restart must rewind the time and apply the track's
        // first key immediately.
        Assert.Equal(0f, anim.StateTime);
        Assert.Equal(1f, sprite.alpha);

        Time.timeScale = 0;
        // One second would outlast the 0.5 s state if scaled time were moving.
        world.StepSeconds(1);
        Assert.Equal("active", anim.CurrentStateName);
        anim.updateMode = AnimatorUpdateMode.UnscaledTime;
        world.StepSeconds(0.6);
        Assert.Equal("idle", anim.CurrentStateName);
    }

    [Fact]
    public void State_events_fire_once_per_pass_even_on_loops()
    {
        using var world = new TestWorld();
        var anim = new SceneObject("blink").AddComponent<Animator>();
        int marks = 0;
        anim.AddState("blink", 0.2f, loop: true).AddEvent(0.1f, () => marks++);
        world.StepSeconds(1.0);
        // Marks fall due at 0.1, 0.3, 0.5, 0.7 and 0.9 s; the range tolerates one fewer.
        Assert.InRange(marks, 4, 5);
    }
}
