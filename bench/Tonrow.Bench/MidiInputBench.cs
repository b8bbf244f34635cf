using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using Varnel.Platform.Midi;

namespace Varnel.Tonrow.Bench;

/// <summary>
/// The MIDI keyboard's path up to the game: bytes parsed into messages and handed through the queue
/// to the frame loop. One key as a read delivers it; a busy stream (running status, a clock byte
/// between every message, active sensing); and 10,000 keys crossing from a reader thread while this
/// thread takes them as frames would.
/// </summary>
[SimpleJob(RuntimeMoniker.Net10_0, launchCount: 1, warmupCount: 3, iterationCount: 15)]
[MemoryDiagnoser]
public class MidiInputBench
{
    const int KEYS = 10_000;

    readonly MidiStreamParser _parser = new();
    readonly MidiInputQueue _queue = new();
    readonly byte[] _key = { 0x90, 0x3C, 0x64 };
    byte[] _stream;

    [GlobalSetup]
    public void Setup()
    {
        var s = new List<byte>();
        for (int i = 0; s.Count < 4096; i++)
        {
            s.Add(0xF8);
            if (i % 16 == 0) s.Add(0x90);
            s.Add((byte)(48 + i % 24));
            s.Add(0xF8);
            s.Add((byte)(i % 2 == 0 ? 90 : 0));
            if (i % 50 == 0) s.Add(0xFE);
        }
        _stream = s.ToArray();
    }

    /// <summary>One key pressed: its three bytes parsed, queued and taken.</summary>
    [Benchmark]
    public int OneKey()
    {
        _parser.Feed(_key, 0, _queue);
        _queue.TryTake(out var e);
        return e.Message.Note;
    }

    /// <summary>A 4 KB stream parsed into the queue and taken, a frame's worth at a time.</summary>
    [Benchmark]
    public int BusyStream4KB()
    {
        int n = 0;
        for (int at = 0; at < _stream.Length; at += 256)
        {
            _parser.Feed(_stream.AsSpan(at, Math.Min(256, _stream.Length - at)), at, _queue);
            while (_queue.TryTake(out _)) n++;
        }
        return n;
    }

    /// <summary>10,000 keys from a reader thread, taken here as they come.</summary>
    [Benchmark(OperationsPerInvoke = KEYS)]
    public int AcrossThreads()
    {
        var reader = new Thread(() =>
        {
            var p = new MidiStreamParser();
            var key = new byte[] { 0x90, 0x3C, 0x64 };
            for (int i = 0; i < KEYS; i++)
            {
                key[1] = (byte)(i & 0x7F);
                // Never more than the queue holds in flight, as a keyboard never comes close to it.
                while (_queue.Count > MidiInputQueue.CAPACITY / 2) Thread.SpinWait(20);
                p.Feed(key, i, _queue);
            }
        }) { IsBackground = true };
        reader.Start();
        int taken = 0;
        while (taken < KEYS)
        {
            if (_queue.TryTake(out _)) taken++;
            else Thread.SpinWait(10);
        }
        reader.Join();
        return taken;
    }
}
