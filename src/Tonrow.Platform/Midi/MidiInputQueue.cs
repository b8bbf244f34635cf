namespace Varnel.Platform.Midi;

/// <summary>
/// The hand-over from the input thread to the game: first in, first out, one writer and one
/// reader. Bounded, so a game that stops taking (a long load) cannot make it grow without end:
/// the newest messages are dropped then and counted.
/// </summary>
public sealed class MidiInputQueue
{
    public const int CAPACITY = 2048;

    readonly MidiInputEvent[] _ring = new MidiInputEvent[CAPACITY];
    readonly object _gate = new();
    int _head, _count;
    long _added, _dropped;

    /// <summary>Events handed over so far (dropped ones not counted).</summary>
    public long Added { get { lock (_gate) return _added; } }
    public long Dropped { get { lock (_gate) return _dropped; } }
    public int Count { get { lock (_gate) return _count; } }

    public bool Add(in MidiInputEvent e)
    {
        lock (_gate)
        {
            // Device changes are kept even when full: the game must hear that the keys went away.
            if (_count == CAPACITY)
            {
                if (e.Kind == MidiInputEventKind.Message) { _dropped++; return false; }
                _head = (_head + 1) % CAPACITY;
                _count--;
                _dropped++;
            }
            _ring[(_head + _count) % CAPACITY] = e;
            _count++;
            _added++;
            Monitor.PulseAll(_gate);
            return true;
        }
    }

    public bool TryPeek(out MidiInputEvent e)
    {
        lock (_gate)
        {
            if (_count == 0) { e = default; return false; }
            e = _ring[_head];
            return true;
        }
    }

    public bool TryTake(out MidiInputEvent e)
    {
        lock (_gate)
        {
            if (_count == 0) { e = default; return false; }
            e = _ring[_head];
            _ring[_head] = default;
            _head = (_head + 1) % CAPACITY;
            _count--;
            return true;
        }
    }

    /// <summary>Waits until <see cref="Added"/> reaches <paramref name="total"/> (for drivers that write and then step frames).</summary>
    public bool WaitForAdded(long total, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        lock (_gate)
        {
            while (_added < total)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(_gate, left);
            }
            return true;
        }
    }

    /// <summary>Empties the queue and starts its counts again.</summary>
    public void Clear()
    {
        lock (_gate)
        {
            Array.Clear(_ring);
            _head = _count = 0;
            _added = _dropped = 0;
        }
    }
}
