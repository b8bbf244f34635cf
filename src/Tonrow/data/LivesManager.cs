using System.Collections;
using Varnel.Platform;
using Varnel.Tonrow.Events;
using Varnel.Tonrow.Utils;

namespace Varnel.Tonrow.Data;

/// <summary>
/// The player's lives and the clock that refills them: one life every <c>secondsPerLife</c> up to
/// the maximum, counted from a time stamp in the profile so the recharge goes on while the game is
/// closed. The countdown ticks once a second of real time.
/// </summary>
public class LivesManager : MonoSingleton<LivesManager>
{
    const int DEFAULT_SECONDS_PER_LIFE = 300;
    static readonly WaitForSecondsRealtime SlowTick = new(1.0f);

    /// <summary>The component the countdown routine runs on.</summary>
    public sealed class LivesTiming : MonoBehaviour { }

    public LivesTiming timingInstance;
    public bool isCountingDown;
    public int secondsRemaining;
    public readonly Message timeCountDownMessage = new(MessageBusType.TimeLifeCountDown);
    RoutineHandle _countdown;
    bool _subscribed;

    static ProfileHelper Profile => ProfileHelper.Instance;

    int SecondsPerLife
    {
        get
        {
            var cfg = GameManager.Instance.configs;
            if (cfg == null) return DEFAULT_SECONDS_PER_LIFE;
            if (cfg.secondsPerLife < 1) cfg.secondsPerLife = DEFAULT_SECONDS_PER_LIFE;
            return cfg.secondsPerLife;
        }
    }

    public void Initialize()
    {
        timingInstance = GetComponent<LivesTiming>() ?? AddComponent<LivesTiming>();
        SetupCountdown();
        if (!_subscribed)
        {
            MessageBus.Instance.Subscribe(MessageBusType.LifeChanged, OnUserLifeChanged);
            _subscribed = true;
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_subscribed && MessageBus.HasInstance)
            MessageBus.Instance.Unsubscribe(MessageBusType.LifeChanged, OnUserLifeChanged);
    }

    public int CurrentLife => Profile.CurrentLife;
    public int MaxLife => Profile.MaxLife;

    public void SetupCountdown()
    {
        isCountingDown = false;
        secondsRemaining = 0;
        if (_countdown != null) { Routines.Stop(_countdown); _countdown = null; }
        int perLife = SecondsPerLife;

        var now = TimeHelper.UtcNow;
        double startStamp = Profile.LastLifeCountdownUnixTimeStamp;
        if (!TimeHelper.TryUnixTimeStampToDateTime(startStamp, out var started))
        {
            // A stamp no clock can hold (milliseconds, say) counts as now: no lives for it, no crash.
            Log.Warning("[Lives] countdown start " + startStamp + " is out of range; counted from now");
            started = now;
            startStamp = TimeHelper.DateTimeToUnixTimeStamp(now);
            Profile.LastLifeCountdownUnixTimeStamp = startStamp;
        }
        double elapsed = (now - started).TotalSeconds;
        // A clock set back since the stamp pays nothing.
        if (elapsed < 0) elapsed = 0;
        double earnedExact = Math.Floor(elapsed / perLife);
        int earned = earnedExact > int.MaxValue ? int.MaxValue : (int)earnedExact;

        int lives = CurrentLife, max = MaxLife;
        if ((long)lives + earned > max)
        {
            if (lives < max) Profile.CurrentLife = max;
        }
        else Profile.CurrentLife = lives + earned;

        double rest = elapsed - (double)perLife * earned;
        if (earned > 0 && CurrentLife < max)
        {
            // The lives just paid cover those intervals: the stamp moves to the start of the running
            // one, so a save now and a restart later cannot pay the same lives twice.
            Profile.LastLifeCountdownUnixTimeStamp = startStamp + (double)perLife * earned;
        }
        if (CurrentLife < max) StartCountDown(perLife - (int)rest);
    }

    public void StartCountDown(int totalSeconds)
    {
        secondsRemaining = totalSeconds;
        isCountingDown = true;
        if (totalSeconds == SecondsPerLife)
            Profile.LastLifeCountdownUnixTimeStamp = TimeHelper.DateTimeToUnixTimeStamp(TimeHelper.UtcNow);
        if (_countdown != null) Routines.Stop(_countdown);
        timingInstance ??= GetComponent<LivesTiming>() ?? AddComponent<LivesTiming>();
        _countdown = timingInstance.StartCoroutine(CountdownRoutine());
    }

    IEnumerator CountdownRoutine()
    {
        while (true)
        {
            yield return SlowTick;
            if (!isCountingDown) yield break;
            secondsRemaining -= 1;
            timeCountDownMessage.data = secondsRemaining;
            if (secondsRemaining <= 0)
            {
                isCountingDown = false;
                secondsRemaining = 0;
                timeCountDownMessage.data = 0;
                _countdown = null;
                IncreaseLife(1);
                MessageBus.Annouce(timeCountDownMessage);
                yield break;
            }
            MessageBus.Annouce(timeCountDownMessage);
        }
    }

    public void OnUserLifeChanged(Message message)
    {
        if (CurrentLife < MaxLife && !isCountingDown) StartCountDown(SecondsPerLife);
    }

    public bool IncreaseLife(int value, bool limitbreak = false)
    {
        Profile.CurrentLife = CurrentLife + value;
        return true;
    }

    public bool AddLife() => IncreaseLife(1);
    public void SetLife(int value) => Profile.CurrentLife = value;
    /// <summary>Starting a run costs no life in this game.</summary>
    public bool ReduceLife() => true;
    public bool CanPlaySong() => true;
    public void SuggestRechargeLives() { }
    public void OnUserChoseToRechargeLife()
    {
        IncreaseLife(20);
        HLog.D("Analytics", "Click item=Recharge Life");
    }
    public void OnUserRefuseToRechargeLife() => HLog.D("Analytics", "Click item=Refuse Recharge Life");
}
