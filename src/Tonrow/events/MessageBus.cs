using System.Collections;
using System.Diagnostics;
using Varnel.Platform;
using Varnel.Tonrow.Utils;

namespace Varnel.Tonrow.Events;

/// <summary>Kinds of message of the older core. Values not used by the game are declared all the same.</summary>
public enum MessageBusType
{
    NONE = 0,
    LevelStart = 1,
    LevelEnd = 2,
    PlayerPosition = 3,
    PointAdded = 4,
    LoggedInPlaza = 5,
    LoggedOutPlaza = 6,
    UserDataConflicted = 7,
    UserDataConflictSolved = 8,
    UserDataChanged = 9,
    GameDataChanged = 10,
    AchievementDataChanged = 11,
    XPChanged = 12,
    LifeChanged = 13,
    DiamondChanged = 14,
    UserLevelChanged = 15,
    UserPlayRecordChanged = 16,
    TimeLifeCountDown = 17,
    PlazaUserDataReceived = 18,
    IAPManagerInitializeFailed = 19,
    PurchaseFailed = 20,
    ProductPurchased = 21,
    NativeAdItemLoaded = 22,
    LanguageChanged = 23,
    NativeAdItemFailedToLoad = 24,
    CompletedIAPLocalization = 25,
    OnSelectedOrUnselectedInviteFriend = 26,
    OnUserDataInitialized = 27,
    CompletedLevelRanking = 28,
    OnCompletedGetGeoLocation = 29,
    CompletedPostStatusSharePlaza = 30,
    CancelPostStatusSharePlaza = 31,
    OnCompletedRestoreApple = 32,
    PlaySongAction = 33,
    RewardVideoDiamond = 34,
    RewardVideoPostponeAds = 35,
    Evt_Room_Join_Status = 201,
    Evt_Room_MoveTo_Gameplay = 202,
    Evt_Room_Sync_Status = 203,
    Evt_Room_Error_To_Play = 204,
    Evt_Room_Ready_To_Play = 205,
    Evt_Room_Finish = 206,
    Evt_SyncBehaviorToRoom = 207,
    Evt_Room_Chat = 208,
    Evt_Kick_out = 209,
    Evt_HasError = 1000,
    Evt_Online_Disconnect = 2000,
    OnMeDieOnline = 2001,
}

/// <summary>A message: its type and an optional payload. Senders may keep one and announce it again.</summary>
public class Message
{
    public MessageBusType messageType;
    public object data;

    public Message() { }
    public Message(MessageBusType type) { messageType = type; }
    public Message(MessageBusType type, object data) { messageType = type; this.data = data; }
}

/// <summary>
/// The queued message bus of the older core. Announced messages wait for a later frame and are then
/// delivered within a time budget per frame, so a burst never stalls one frame.
/// </summary>
public class MessageBus : MonoSingleton<MessageBus>
{
    /// <summary>The delivery budget per frame, in seconds of real time.</summary>
    public const float MAX_FRAME_TIME = 1f / 60f;

    /// <summary>Seconds of real time. Tests replace it to make delivery cost measurable.</summary>
    public static Func<double> RealClock = DefaultClock;
    static readonly Stopwatch Watch = Stopwatch.StartNew();
    static double DefaultClock() => Watch.Elapsed.TotalSeconds;

    static MessageBus() => Engine.RegisterReset(() => RealClock = DefaultClock);

    readonly Dictionary<MessageBusType, List<Action<Message>>> listeners = new(50);
    DeliveryTimer timer;
    Queue<Message> normalMSGs;
    // The frame each waiting message was announced in: nothing is delivered in its own frame.
    Queue<int> announcedFrames;
    double lastBreakTime;

    /// <summary>The component that runs the delivery routine once per frame.</summary>
    public sealed class DeliveryTimer : MonoBehaviour { }

    public bool IsInitialized => normalMSGs != null;
    public int PendingCount => normalMSGs?.Count ?? 0;

    public void Initialize()
    {
        if (IsInitialized) return;
        timer = gameObject.GetComponent<DeliveryTimer>() ?? gameObject.AddComponent<DeliveryTimer>();
        normalMSGs = new Queue<Message>(25);
        announcedFrames = new Queue<int>(25);
        timer.StartCoroutine(ProcessMessage());
    }

    public void Subscribe(MessageBusType type, Action<Message> handler)
    {
        if (!listeners.TryGetValue(type, out var list))
        {
            list = new List<Action<Message>>(20);
            listeners[type] = list;
        }
        list.Add(handler);
    }

    public void Unsubscribe(MessageBusType type, Action<Message> handler)
    {
        if (listeners.TryGetValue(type, out var list)) list.Remove(handler);
    }

    public void SendMessage(Message message, bool immidiately = false)
    {
        if (message == null) throw new ArgumentNullException(nameof(message));
        if (immidiately) { DispatchMessage(message); return; }
        if (!IsInitialized)
        {
            // Announcing before start-up set the bus up would lose the message; set it up now instead.
            HLog.W("MessageBus", "announced before Initialize; initialising now");
            Initialize();
        }
        normalMSGs.Enqueue(message);
        announcedFrames.Enqueue(Time.frameCount);
    }

    public static void Annouce(Message message) => Instance.SendMessage(message, false);

    public static void AnnouceHighPriorityMessage(Message message) => Instance.DispatchMessage(message);

    void DispatchMessage(Message message)
    {
        if (!listeners.TryGetValue(message.messageType, out var list)) return;
        // The length is read again at every step: handlers may subscribe or unsubscribe during the walk.
        for (int i = 0; i < list.Count; i++)
        {
            var h = list[i];
            h?.Invoke(message);
        }
    }

    IEnumerator ProcessMessage()
    {
        yield return null;
        while (true)
        {
            lastBreakTime = RealClock();
            int frame = Time.frameCount;
            while (normalMSGs.Count > 0 && RealClock() - lastBreakTime < MAX_FRAME_TIME)
            {
                if (announcedFrames.Peek() >= frame) break;
                var m = normalMSGs.Dequeue();
                announcedFrames.Dequeue();
                try { DispatchMessage(m); }
                catch (Exception e)
                {
                    // A failing handler ends this frame's delivery; the rest wait for the next frames.
                    HLog.E("MessageBus", $"handler of {m.messageType} failed: {e}");
                    break;
                }
            }
            yield return null;
        }
    }
}
