using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using Varnel.Tonrow.Ads;

namespace Varnel.Tonrow.Bench;

/// <summary>
/// The main-thread dispatcher under load: producer threads queue 100,000 actions in all while the
/// main thread drains, as a frame loop would, until every action has run.
/// </summary>
[SimpleJob(RuntimeMoniker.Net10_0, launchCount: 1, warmupCount: 3, iterationCount: 15, invocationCount: 1)]
[MemoryDiagnoser]
public class DispatcherBench
{
    const int TOTAL = 100_000;

    [Params(1, 8)]
    public int Threads;

    MainThreadDispatcher _dispatcher;
    Thread[] _producers;
    ManualResetEventSlim _go;
    int _ran;
    Action _action;

    [GlobalSetup]
    public void Setup()
    {
        _dispatcher = MainThreadDispatcher.Instance;
        _action = () => _ran++;
    }

    [IterationSetup]
    public void StartProducers()
    {
        _ran = 0;
        _go = new ManualResetEventSlim(false);
        int per = TOTAL / Threads;
        _producers = new Thread[Threads];
        for (int t = 0; t < Threads; t++)
        {
            _producers[t] = new Thread(() =>
            {
                _go.Wait();
                for (int i = 0; i < per; i++) _dispatcher.Enqueue(_action);
            }) { IsBackground = true };
            _producers[t].Start();
        }
    }

    /// <summary>From the producers' start to the last of the 100,000 actions run on this thread.</summary>
    [Benchmark]
    public int EnqueueAndDrain()
    {
        _go.Set();
        int drains = 0;
        while (_ran < TOTAL)
        {
            _dispatcher.Drain();
            drains++;
        }
        foreach (var p in _producers) p.Join();
        return drains;
    }
}
