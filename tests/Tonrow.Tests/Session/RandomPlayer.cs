using System.Globalization;
using System.Numerics;
using Varnel.Platform;
using Varnel.Platform.Audio;
using Varnel.Tonrow.Ads;
using Varnel.Tonrow.Audio;
using Varnel.Tonrow.Data;
using Varnel.Tonrow.Events;
using Varnel.Tonrow.Tests.Home;

namespace Varnel.Tonrow.Tests.Session;

/// <summary>
/// A seeded random player that plays session after session of the real game in the headless host,
/// through the injected touches and keys only: it taps whatever a tap can reach, presses Escape,
/// plays and loses runs, waits out adverts or closes them, quits and starts the game again on the
/// same data folder, and moves the calendar on. After every frame and every action it checks what
/// must always hold (<see cref="Check"/>); the first broken invariant ends the session with a
/// <see cref="SessionFault"/> that carries the seed and the trail of actions.
/// </summary>
public sealed partial class RandomPlayer : IDisposable
{
    /// <summary>Game seconds in which some screen must answer a tap.</summary>
    public const double STUCK_SECONDS = 6.0;
    /// <summary>Game seconds a start-up may take to reach the home screen.</summary>
    public const double LAUNCH_SECONDS = 40.0;

    public readonly int Seed;
    readonly Random _rng;
    readonly HomeWorld _world;
    readonly SessionClock _clock = new();
    readonly CoinLedger _ledger = new();
    readonly AchievementWatch _achievements = new();
    readonly MixMeter _meter = new();
    readonly List<string> _trail = new();
    readonly List<string> _errors = new();
    readonly Action<LogLevel, string> _onLog;
    readonly Action<InputFrame> _inject;

    /// <summary>What the player did and saw, by kind, for the report of a long run.</summary>
    public readonly SortedDictionary<string, int> Counts = new(StringComparer.Ordinal);
    /// <summary>The screens the player acted on, by name.</summary>
    public readonly SortedDictionary<string, int> Screens = new(StringComparer.Ordinal);
    /// <summary>Every screen and window met on any frame, named as in <see cref="ScreenCatalogue"/>, with the action that first met it.</summary>
    public readonly SortedDictionary<string, int> Reached = new(StringComparer.Ordinal);

    /// <summary>The player quits and starts the game again now and then (off: every launch is the first).</summary>
    public bool Quits = true;

    /// <summary>
    /// The advert services refuse, fail and stall on a schedule seeded from the session's seed, so
    /// the game's answers to them are played (off from the next launch: they behave).
    /// </summary>
    public bool AdvertFaults = true;

    public int Actions { get; private set; }
    public int Relaunches { get; private set; }
    public int Frames { get; private set; }
    public double GameSeconds => _clock.PlayedSeconds;
    public IReadOnlyList<string> Trail => _trail;
    public CoinLedger Ledger => _ledger;

    // The pointer and keys the player holds this frame, handed to the game by the injection.
    Vector2 _mouse;
    bool _mouseDown;
    float _wheel;
    readonly HashSet<Key> _keys = new();
    int _launches;

    public RandomPlayer(int seed, bool advertFaults = true)
    {
        AdvertFaults = advertFaults;
        Seed = seed;
        _rng = new Random(seed);
        _onLog = (level, line) => { if (level == LogLevel.Error) _errors.Add(line); };
        _inject = Inject;
        _world = new HomeWorld(w => w.Store(Catalogue));
        Log.ToConsole = false;
        Log.LineWritten += _onLog;
        Prepare("first launch", null);
        GameBoot.Start(new GameOptions());
        AwaitHome();
    }

    /// <summary>
    /// The songs of the session: free, coin-priced (cheap and dear), advert-unlocked and star-unlocked
    /// songs in two categories, every one short enough to finish in seconds.
    /// </summary>
    public static readonly string[] Catalogue =
    {
        HomeWorld.Song("first-song", 0, "Beginners"),
        HomeWorld.Song("paid-song", 300, "Beginners"),
        HomeWorld.Song("ad-song", -1, "Beginners"),
        HomeWorld.Song("star-song", 2000, "Beginners", stars: 3),
        HomeWorld.Song("second-free", 0, "Classics"),
        HomeWorld.Song("dear-song", 1500, "Classics"),
        HomeWorld.Song("ad-two", -1, "Classics"),
        HomeWorld.Song("ad-three", -1, "Beginners"),
        HomeWorld.Song("ad-four", -1, "Classics"),
        HomeWorld.Song("far-song", 5000, "Classics", stars: 6),
    };

    /// <summary>Plays on while <paramref name="keepGoing"/> says so; a broken invariant throws.</summary>
    public void Play(Func<RandomPlayer, bool> keepGoing)
    {
        while (keepGoing(this)) Act();
    }

    // ------------------------------------------------------------------ frames

    void Inject(InputFrame f)
    {
        f.mousePosition = _mouse;
        f.mouseDown = _mouseDown;
        f.wheel += _wheel;
        _wheel = 0;
        foreach (var k in _keys) f.keysDown[(int)k] = true;
    }

    /// <summary>One frame of the game, then the per-frame checks; a quit of the game is followed by a new start.</summary>
    void Frame()
    {
        AwaitBackground();
        try { Engine.Step(); }
        catch (Exception e) { Fail("the frame threw " + e); }
        Frames++;
        if (Application.QuitRequested || _world.Backend.CloseRequested)
        {
            Relaunch(Application.QuitRequested ? "the game quit itself" : "the window was closed", null);
            return;
        }
        CheckFrame();
    }

    /// <summary>
    /// File reads and the advert services' reports run on other threads; the next frame waits for
    /// them, so a session meets them on the same frames whenever it is played again.
    /// </summary>
    static void AwaitBackground()
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (NetRequest.InFlight > 0 || AdvertReportsPending())
        {
            if (DateTime.UtcNow > until) return;
            Thread.Yield();
        }
    }

    static bool AdvertReportsPending() => AnyAdvertService(s => s.PendingReports > 0);

    /// <summary>An advert service holds an outcome report back (a stall of the faults).</summary>
    static bool AdvertReportsStalled() => AnyAdvertService(s => s.StalledReports > 0);

    static bool AnyAdvertService(Func<HouseAdService, bool> holds)
    {
        if (!AdManager.HasInstance) return false;
        foreach (var n in AdManager.Instance.adNetworks)
            if (n is HouseAdNetwork h && holds(h.Service)) return true;
        return false;
    }

    void Step(int frames)
    {
        for (int i = 0; i < frames; i++) Frame();
    }

    void StepSeconds(double seconds) => Step(Math.Max(1, (int)Math.Round(seconds * 60)));

    double Now => _clock.PlayedSeconds;

    // ------------------------------------------------------------------ launches

    /// <summary>Before the start-up of one launch: the calendar, the input and the meter in place.</summary>
    void Prepare(string why, GameOptions options)
    {
        _launches++;
        _clock.Install(_world.Backend);
        _world.Backend.RecordAudio = false;
        // Budgets of real time make a frame's work depend on the machine's load; a session replays alike without them.
        MessageBus.RealClock = () => 0;
        MidiPlayer.RealClock = () => 0;
        GameRandom.Seed(Seed * 7919 + _launches);
        AdScreens.HouseSettings = AdvertFaults ? new HouseAdSettings { faults = new HouseAdFaults(Seed * 104729 + _launches) } : null;
        InputInjection.Add(_inject);
        AudioOutput.AddTap(_meter);
        _meter.Clear();
        ResetWatches();
        _ledger.Reset(Coins);
        _launching = true;
        Note($"launch {_launches} ({why}){(options?.Reward != null ? " with the notification reward " + options.Reward : "")}, {_clock.LocalNow:yyyy-MM-dd HH:mm}");
    }

    /// <summary>The real start-up runs on to the home screen.</summary>
    void AwaitHome()
    {
        double began = Now;
        while (!HomeWorld.AtHome)
        {
            if (Now - began > LAUNCH_SECONDS) Fail($"the start-up never reached the home screen in {LAUNCH_SECONDS} s");
            Frame();
        }
        _launching = false;
        _lastAnswer = Now;
        Check(_achievements.Check(_clock.LocalNow));
    }

    /// <summary>
    /// The program stops as it does when its window closes and starts again on the same data
    /// folder; the books must be square before, and the balance the same after.
    /// </summary>
    void Relaunch(string why, GameOptions options)
    {
        Check(_ledger.Observe(Coins, Now));
        Check(_ledger.Unsettled());
        Check(_achievements.Check(_clock.LocalNow));
        int before = Coins;
        _keys.Clear();
        _mouseDown = false;
        Relaunches++;
        _world.Relaunch(options, Seed, () =>
        {
            Prepare(why, options);
            if (Coins != before) Fail($"the balance was {before:N0} at the quit and {Coins:N0} at the next start");
        });
        AwaitHome();
    }

    // ------------------------------------------------------------------ faults

    void Check(string fault)
    {
        if (fault != null) Fail(fault);
    }

    void Fail(string what) => throw new SessionFault(Seed, what, _trail.ToArray());

    void Note(string line) => _trail.Add($"#{Actions} {Now,8:0.0}s {line}");

    void Count(string what) => Counts[what] = Counts.TryGetValue(what, out int n) ? n + 1 : 1;

    static int Coins => CurrencySystem.GetCurrency(CurrencyType.Currency_Coin);

    public void Dispose()
    {
        Log.LineWritten -= _onLog;
        _world.Dispose();
    }
}
