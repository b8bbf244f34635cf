/*
 * Covers MessageBus, which queues announced messages and delivers them to the subscribers of their
 * type as frames are stepped. Announcing only adds to the queue; World.Step drives delivery, in
 * announcement order and within a time budget per frame. AnnounceHighPriorityMessage goes round
 * the queue and calls the handlers at once. Handlers record what they receive in _got, which the
 * tests compare after each step.
 */
using Varnel.Platform;
using Varnel.Tonrow.Events;
using Varnel.Tonrow.Tests.Platform;

namespace Varnel.Tonrow.Tests.Events;

[Collection("World")]
public class MessageBusTests : IDisposable
{
    readonly TestWorld _world = new(seed: 1234);
    readonly List<string> _got = new();

    /// <summary>
    /// Field initialisers run before the constructor body, so the world already exists when the bus
    /// is initialised.
    /// </summary>
    public MessageBusTests() => MessageBus.Instance.Initialize();
    public void Dispose() => _world.Dispose();

    [Fact]
    public void Messages_wait_for_a_later_frame_and_arrive_in_announcement_order()
    {
        MessageBus.Instance.Subscribe(MessageBusType.LifeChanged, m => _got.Add("life"));
        MessageBus.Instance.Subscribe(MessageBusType.DiamondChanged, m => _got.Add("diamond"));
        _world.Step();

        // Announced from a component's update: the bus delivers later the same frame at the earliest.
        var go = new SceneObject("sender");
        var sender = go.AddComponent<Sender>();
        sender.toSend = new[] { new Message(MessageBusType.DiamondChanged), new Message(MessageBusType.LifeChanged) };
        _world.Step(); // its first update announces both
        // Null proves that Update ran and announced in this step, so the empty list below means
        // the messages are waiting, not unsent.
        Assert.Null(sender.toSend);
        Assert.Empty(_got);
        _world.Step();
        // Life was subscribed first but diamond was announced first: the order of announcement
        // decides.
        Assert.Equal(new[] { "diamond", "life" }, _got);
    }

    sealed class Sender : MonoBehaviour
    {
        public Message[] toSend;
        protected internal override void Update()
        {
            // The array doubles as a flag: it is cleared after sending, so later frames announce
            // nothing.
            if (toSend == null) return;
            foreach (var m in toSend) MessageBus.Annouce(m);
            toSend = null;
        }
    }

    [Fact]
    public void A_kept_message_delivers_the_payload_current_at_delivery()
    {
        var countdown = new Message(MessageBusType.TimeLifeCountDown, 30);
        MessageBus.Instance.Subscribe(MessageBusType.TimeLifeCountDown, m => _got.Add(m.data.ToString()));
        MessageBus.Annouce(countdown);
        // The queue holds the message object itself, not a copy, so this change made after
        // announcing is what the handler sees.
        countdown.data = 29;
        _world.Step();
        Assert.Equal(new[] { "29" }, _got);
    }

    [Fact]
    public void Delivery_keeps_to_the_frame_budget_but_always_delivers_one()
    {
        // Each delivery costs 10 ms of real time: two fit in a 16.7 ms budget, a 40 ms one still goes alone.
        double now = 0;
        // Time moves only when a handler adds to now, so the budget check does not depend on the
        // speed of the machine.
        MessageBus.RealClock = () => now;
        MessageBus.Instance.Subscribe(MessageBusType.GameDataChanged, m => { _got.Add((string)m.data); now += (string)m.data == "slow" ? 0.040 : 0.010; });
        foreach (var s in new[] { "slow", "1", "2", "3", "4" }) MessageBus.Annouce(new Message(MessageBusType.GameDataChanged, s));

        var perFrame = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            int before = _got.Count;
            _world.Step();
            perFrame.Add(_got.Count - before);
        }
        // The slow message uses 40 ms and ends frame 1. In frame 2, message 1 brings the time to
        // 10 ms, still under 16.7, so 2 follows and reaches 20 ms; 3 and 4 fill frame 3 the same
        // way, leaving none for frame 4.
        Assert.Equal(new[] { 1, 2, 2, 0 }, perFrame);
        Assert.Equal(new[] { "slow", "1", "2", "3", "4" }, _got);
    }

    [Fact]
    public void Unheard_messages_are_dropped_and_a_failing_handler_leaves_the_rest_for_later_frames()
    {
        int fails = 0;
        MessageBus.Instance.Subscribe(MessageBusType.UserDataChanged, m => { fails++; throw new InvalidOperationException("bad handler"); });
        MessageBus.Instance.Subscribe(MessageBusType.LifeChanged, m => _got.Add("life"));
        // Nobody subscribes to this type, and the failing handler below still runs in the same
        // step, so a dropped message does not use up the frame.
        MessageBus.Annouce(new Message(MessageBusType.NativeAdItemFailedToLoad));
        MessageBus.Annouce(new Message(MessageBusType.UserDataChanged));
        MessageBus.Annouce(new Message(MessageBusType.LifeChanged));

        _world.Step();
        Assert.Equal(1, fails);
        Assert.Empty(_got);
        // Only LifeChanged is left: the message whose handler threw has already left the queue and
        // is not tried again.
        Assert.Equal(1, MessageBus.Instance.PendingCount);
        _world.Step();
        Assert.Equal(new[] { "life" }, _got);
        Assert.Equal(0, MessageBus.Instance.PendingCount);
    }

    [Fact]
    public void Handlers_added_during_a_walk_are_reached_and_removal_shifts_the_rest()
    {
        Action<Message> late = m => _got.Add("late");
        Action<Message> second = m => _got.Add("second");
        // Declared before it is assigned because the lambda refers to itself in order to
        // unsubscribe.
        Action<Message> first = null;
        first = m =>
        {
            _got.Add("first");
            MessageBus.Instance.Unsubscribe(MessageBusType.LifeChanged, first);
            MessageBus.Instance.Subscribe(MessageBusType.LifeChanged, late);
        };
        MessageBus.Instance.Subscribe(MessageBusType.LifeChanged, first);
        MessageBus.Instance.Subscribe(MessageBusType.LifeChanged, second);

        // Delivers inside the call; no step separates it from the assertion.
        MessageBus.AnnouceHighPriorityMessage(new Message(MessageBusType.LifeChanged));

        // "first" left position 0, so "second" slid into it and was skipped; "late" was reached.
        Assert.Equal(new[] { "first", "late" }, _got);
        MessageBus.Instance.Unsubscribe(MessageBusType.PurchaseFailed, second); // absent type: nothing
    }
}
