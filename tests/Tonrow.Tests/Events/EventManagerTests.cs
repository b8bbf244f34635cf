/*
 * Exercises EventManager, which calls listeners by event class and keeps them in two groups: a
 * scene group emptied when a scene unloads, and a persistent one chosen by passing true to
 * AddListener. Listener objects write their names into the shared _calls list, so each test reads
 * both who ran and in what order. EventManager is reached through a static instance, so each test
 * has its own TestWorld and disposes of it at the end.
 */
using Varnel.Platform;
using Varnel.Tonrow.Events;
using Varnel.Tonrow.Tests.Platform;

namespace Varnel.Tonrow.Tests.Events;

/// <summary>
/// xUnit runs the tests of one collection one after another, which matters here because they share
/// static state such as EventManager.Instance.
/// </summary>
[Collection("World")]
public class EventManagerTests : IDisposable
{
    readonly TestWorld _world = new(seed: 1234);
    readonly List<string> _calls = new();

    public void Dispose() => _world.Dispose();

    sealed class Listener
    {
        readonly List<string> _log;
        readonly string _name;
        /// <summary>
        /// Runs after the name is logged and receives the listener itself, so a test can change
        /// registrations in the middle of a trigger.
        /// </summary>
        public Action<Listener> onCall;
        public Listener(List<string> log, string name) { _log = log; _name = name; }
        public void OnTap(OnTapTile e) { _log.Add(_name); onCall?.Invoke(this); }
        public void OnCount(OnTileCount e) => _log.Add(_name + ":" + e.total);
    }

    [Fact]
    public void A_second_add_to_the_same_group_is_the_same_listener_and_one_remove_takes_it_off()
    {
        var a = new Listener(_calls, "a");
        // Each mention of a.OnTap makes a new delegate, but delegates are equal when target and
        // method match, so the second add is recognised as a repeat.
        EventManager.Instance.AddListener<OnTapTile>(a.OnTap);
        EventManager.Instance.AddListener<OnTapTile>(a.OnTap);
        EventManager.Instance.TriggerEvent(new OnTapTile());
        Assert.Equal(new[] { "a" }, _calls);

        // A freshly made value of the same method on the same object removes it.
        EventManager.Instance.RemoveListener<OnTapTile>(a.OnTap);
        Assert.False(EventManager.Instance.IsListenerRegistered<OnTapTile>(a.OnTap));
        EventManager.Instance.TriggerEvent(new OnTapTile());
        // The list was not cleared, so the single entry is the one from the first trigger.
        Assert.Single(_calls);
    }

    [Fact]
    public void A_listener_in_both_groups_runs_twice_scene_group_first_and_one_remove_clears_both()
    {
        var a = new Listener(_calls, "a");
        var p = new Listener(_calls, "persistent");
        // The persistent group holds p, then a, and the scene group only a. With the scene group
        // first, the calls are a, persistent, a.
        EventManager.Instance.AddListener<OnTapTile>(p.OnTap, true);
        EventManager.Instance.AddListener<OnTapTile>(a.OnTap, true);
        EventManager.Instance.AddListener<OnTapTile>(a.OnTap, false);
        EventManager.Instance.TriggerEvent(new OnTapTile());
        Assert.Equal(new[] { "a", "persistent", "a" }, _calls);

        EventManager.Instance.RemoveListener<OnTapTile>(a.OnTap);
        _calls.Clear();
        EventManager.Instance.TriggerEvent(new OnTapTile());
        Assert.Equal(new[] { "persistent" }, _calls);
    }

    [Fact]
    public void A_scene_unload_empties_the_scene_group_only()
    {
        SceneSystem.Register("EventsA", _ => new SceneObject("x"));
        SceneSystem.Register("EventsB", _ => new SceneObject("y"));
        // EventsA must be loaded first, so that loading EventsB has a scene to unload.
        SceneSystem.Load("EventsA");
        var s = new Listener(_calls, "scene");
        var p = new Listener(_calls, "persistent");
        // Leaving out the second argument puts the listener in the scene group.
        EventManager.Instance.AddListener<OnTileCount>(s.OnCount);
        EventManager.Instance.AddListener<OnTileCount>(p.OnCount, true);

        SceneSystem.Load("EventsB");
        EventManager.Instance.TriggerEvent(new OnTileCount { total = 7 });

        Assert.Equal(new[] { "persistent:7" }, _calls);
        Assert.False(EventManager.Instance.IsListenerRegistered<OnTileCount>(s.OnCount));
        Assert.True(EventManager.Instance.IsListenerRegistered<OnTileCount>(p.OnCount));
    }

    [Fact]
    public void Listeners_removed_during_a_trigger_still_run_this_time_and_not_the_next()
    {
        var a = new Listener(_calls, "a");
        var b = new Listener(_calls, "b");
        var c = new Listener(_calls, "c");
        // a takes itself off (as a song row does) and also takes c off, which comes later in the chain.
        a.onCall = self =>
        {
            EventManager.Instance.RemoveListener<OnTapTile>(self.OnTap);
            EventManager.Instance.RemoveListener<OnTapTile>(c.OnTap);
        };
        EventManager.Instance.AddListener<OnTapTile>(a.OnTap);
        EventManager.Instance.AddListener<OnTapTile>(b.OnTap);
        EventManager.Instance.AddListener<OnTapTile>(c.OnTap);

        EventManager.Instance.TriggerEvent(new OnTapTile());
        // The trigger works through the listeners as they stood when it began, so c still runs
        // although a has already removed it.
        Assert.Equal(new[] { "a", "b", "c" }, _calls);
        _calls.Clear();
        EventManager.Instance.TriggerEvent(new OnTapTile());
        Assert.Equal(new[] { "b" }, _calls);
    }

    [Fact]
    public void A_failing_listener_ends_the_trigger_and_reaches_the_caller()
    {
        var b = new Listener(_calls, "b");
        // Added first so that it throws before b's turn; the empty log then proves that the
        // trigger stopped there.
        EventManager.Instance.AddListener<OnTapTile>(_ => throw new InvalidOperationException("boom"));
        EventManager.Instance.AddListener<OnTapTile>(b.OnTap);
        Assert.Throws<InvalidOperationException>(() => EventManager.Instance.TriggerEvent(new OnTapTile()));
        Assert.Empty(_calls);
    }

    [Fact]
    public void Events_match_by_exact_class_and_absent_listeners_are_harmless()
    {
        var a = new Listener(_calls, "a");
        // Removing a listener that was never added must not throw, nor must the next line's
        // trigger of an event nobody listens to.
        EventManager.Instance.RemoveListener<OnTapTile>(a.OnTap);
        EventManager.Instance.TriggerEvent(new OnGameStart());
        EventManager.Instance.AddListener<OnTapTile>(a.OnTap);
        EventManager.Instance.TriggerEvent(new OnTileCount());
        Assert.Empty(_calls);
    }
}
