/*
 * Plays child tweens and callbacks from a single clock by turning its own progress into seconds
 * and moving each child to its place on that timeline. The builder methods adopt a tween, record
 * its start time and stretch the duration; Apply then walks the items in list order. Delays and
 * loops should be set on a child before it is added, because its full length is read at that
 * moment.
 */
namespace Varnel.Platform.Tweening;

/// <summary>
/// Tweens and callbacks on one timeline: <see cref="Append"/> puts a tween after everything so far,
/// <see cref="Join"/> runs it with the last appended one, <see cref="Insert"/> at a given time.
/// The sequence owns its tweens: killing it kills them.
/// </summary>
public sealed class Sequence : Tween
{
    struct Item
    {
        /// <summary>
        /// Seconds from the start of the sequence's active time, its own delay not counted.
        /// </summary>
        public float at;
        public Tween tween;
        public Action callback;
        public bool fired;
    }

    readonly List<Item> _items = new(4);
    /// <summary>
    /// Start of the last appended tween or interval, which Join reuses. Insert and callbacks leave
    /// it alone.
    /// </summary>
    float _lastStart;

    /// <summary>
    /// Starts empty and grows with its items. Linear easing keeps progress proportional to time;
    /// another ease would bend the whole timeline.
    /// </summary>
    public Sequence() : base(0f) { ease = Ease.Linear; }

    public int ItemCount => _items.Count;

    public Sequence Append(Tween t)
    {
        if (!Adopt(t)) return this;
        _lastStart = duration;
        _items.Add(new Item { at = duration, tween = t });
        duration += t.FullDuration;
        return this;
    }

    public Sequence Join(Tween t)
    {
        if (!Adopt(t)) return this;
        _items.Add(new Item { at = _lastStart, tween = t });
        // Only a longer joined tween extends the end: 3 s joined to an appended 2 s makes the next
        // Append start at 3.
        duration = MathF.Max(duration, _lastStart + t.FullDuration);
        return this;
    }

    public Sequence Insert(float atSeconds, Tween t)
    {
        if (!Adopt(t)) return this;
        if (atSeconds < 0) atSeconds = 0;
        _items.Add(new Item { at = atSeconds, tween = t });
        duration = MathF.Max(duration, atSeconds + t.FullDuration);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        if (seconds > 0) { _lastStart = duration; duration += seconds; }
        return this;
    }

    /// <summary>Moves everything already in the sequence later by <paramref name="seconds"/>.</summary>
    public Sequence PrependInterval(float seconds)
    {
        if (seconds <= 0) return this;
        // Item is a struct, so the changed copy must be written back to the list.
        for (int i = 0; i < _items.Count; i++) { var it = _items[i]; it.at += seconds; _items[i] = it; }
        _lastStart += seconds;
        duration += seconds;
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(duration, callback);

    public Sequence InsertCallback(float atSeconds, Action callback)
    {
        if (callback == null) return this;
        _items.Add(new Item { at = atSeconds < 0 ? 0 : atSeconds, callback = callback });
        if (atSeconds > duration) duration = atSeconds;
        return this;
    }

    /// <summary>
    /// Decides whether a tween may join, and sets its parent only on success. That parent stops it
    /// from killing itself on completion, so it can be rewound for another loop.
    /// </summary>
    bool Adopt(Tween t)
    {
        if (t == null || t == this || t.Killed) return false;
        if (t.parent != null || t.HasStarted)
        {
            Log.Warning("[Tween] a tween that already runs or belongs to a sequence cannot be added to another");
            return false;
        }
        // An endless tween has infinite length, which would make the sequence's duration infinite
        // too.
        if (t.loops < 0)
        {
            Log.Warning("[Tween] an endless tween cannot go into a sequence; it plays once");
            t.loops = 1;
        }
        t.parent = this;
        return true;
    }

    internal override void Apply(float e)
    {
        float time = e * duration;
        for (int i = 0; i < _items.Count; i++)
        {
            var it = _items[i];
            if (it.tween != null)
            {
                if (time >= it.at || it.tween.HasStarted)
                    it.tween.Goto(MathF.Min(MathF.Max(0, time - it.at), it.tween.FullDuration));
            }
            else if (!it.fired && time >= it.at)
            {
                // Marked before the call, so the callback is not run again on later frames of the
                // same pass.
                it.fired = true;
                _items[i] = it;
                it.callback();
            }
            // A callback or a child's handler may have killed the sequence, so the remaining items
            // must not run.
            if (Killed) return;
        }
    }

    internal override void OnLoopRestart()
    {
        // Back to the start values, last first, so tweens of the same value unwind in order.
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            var it = _items[i];
            if (it.tween != null) it.tween.Rewind();
            else if (it.fired) { it.fired = false; _items[i] = it; }
        }
    }

    /// <summary>
    /// Children are killed without being completed: their values stay where they are, and their own
    /// kill callbacks run.
    /// </summary>
    internal override void OnKilled()
    {
        for (int i = 0; i < _items.Count; i++) _items[i].tween?.Kill();
    }
}
