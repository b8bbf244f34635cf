/*
 * Checks that actions queued on the dispatcher from any thread are run by the main loop, once each
 * and in the order their thread queued them. Stepping the world is what drains the queue, so each
 * test enqueues, steps and then looks at what ran. The dispatcher belongs to the current world:
 * after an engine reset, Instance has to be fetched again.
 */
using Varnel.Platform;
using Varnel.Tonrow.Ads;
using Xunit.Abstractions;

namespace Varnel.Tonrow.Tests.Ads;

[Collection("World")]
public class MainThreadDispatcherTests : IDisposable
{
    readonly AdsWorld _world = new();
    readonly ITestOutputHelper _out;
    public MainThreadDispatcherTests(ITestOutputHelper output) => _out = output;
    public void Dispose() => _world.Dispose();

    [Fact]
    public void Eight_threads_enqueue_100000_actions_while_frames_drain_and_each_runs_once_in_its_threads_order()
    {
        const int THREADS = 8, PER_THREAD = 12_500;
        var dispatcher = MainThreadDispatcher.Instance;
        // Taken on the test's own thread, which is also the one that steps the world and so must
        // run the actions.
        int mainThread = Environment.CurrentManagedThreadId;
        var next = new int[THREADS];       // next sequence number expected from each thread
        // One slot per action, found by thread * PER_THREAD + seq: thread 2, action 5 is slot
        // 25,005. Lost actions leave 0 and repeated ones more than 1.
        var runs = new int[THREADS * PER_THREAD];
        // Plain counters without locks suffice as long as the actions run on the main thread,
        // which offMain verifies.
        int outOfOrder = 0, offMain = 0, total = 0;

        using var go = new ManualResetEventSlim(false);
        var producers = new Thread[THREADS];
        for (int t = 0; t < THREADS; t++)
        {
            // The loop variable is shared by all the closures, so each thread needs its own copy
            // or it would read a later value.
            int thread = t;
            producers[t] = new Thread(() =>
            {
                // All producers wait at the gate, so that they compete for the queue instead of
                // running one after another.
                go.Wait();
                for (int i = 0; i < PER_THREAD; i++)
                {
                    int seq = i;
                    dispatcher.Enqueue(() =>
                    {
                        if (Environment.CurrentManagedThreadId != mainThread) offMain++;
                        if (next[thread] != seq) outOfOrder++;
                        // Setting the expectation from the action that ran means a gap counts
                        // once: after 0, 2, 3 the counter is 1, not 2.
                        next[thread] = seq + 1;
                        runs[thread * PER_THREAD + seq]++;
                        total++;
                    });
                    // True for i = 0, 1024, 2048 and so on. Yielding there lets frames run in
                    // between, which the check on the frame count relies on.
                    if ((i & 1023) == 0) Thread.Yield();
                }
            }) { IsBackground = true };
            producers[t].Start();
        }

        go.Set();
        int frames = 0;
        // The main loop keeps drawing frames while the producers are still at work.
        while (producers.Any(p => p.IsAlive) && frames < 1_000_000) { _world.Step(); frames++; }
        foreach (var p in producers) p.Join();
        // Actions queued after the last frame of the loop are still pending when the producers
        // end, so one more frame drains them.
        _world.Step();

        _out.WriteLine($"100,000 actions from {THREADS} threads drained over {frames} frames");
        Assert.True(frames > 1, "the producers finished before a second frame; nothing was drained concurrently");
        Assert.Equal(THREADS * PER_THREAD, total);
        Assert.All(runs, n => Assert.Equal(1, n));
        Assert.Equal(0, outOfOrder);
        Assert.Equal(0, offMain);
        Assert.Equal(0, dispatcher.Pending);
    }

    [Fact]
    public void An_action_queued_by_an_action_waits_for_the_next_frame_and_a_failing_one_does_not_stop_the_rest()
    {
        var d = MainThreadDispatcher.Instance;
        var order = new List<string>();
        // The inner action joins the queue while it is being drained. Running it in the same frame
        // would let an action that requeues itself hold the frame forever.
        d.Enqueue(() => { order.Add("a"); d.Enqueue(() => order.Add("later")); });
        d.Enqueue(() => throw new InvalidOperationException("boom"));
        d.Enqueue(() => order.Add("b"));

        _world.Step();
        Assert.Equal(new[] { "a", "b" }, order);
        _world.Step();
        Assert.Equal(new[] { "a", "b", "later" }, order);
    }

    [Fact]
    public void A_dispatcher_of_a_torn_down_world_takes_nothing_more()
    {
        var old = MainThreadDispatcher.Instance;
        int ran = 0;
        Engine.ResetAll();
        old.Enqueue(() => ran++);
        var fresh = MainThreadDispatcher.Instance;
        // The two actions add different amounts: 10 means the new one alone ran, 11 would mean
        // both did.
        fresh.Enqueue(() => ran += 10);
        _world.Step();
        Assert.NotSame(old, fresh);
        Assert.Equal(10, ran);
    }
}
