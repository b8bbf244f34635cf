using Varnel.Platform;

namespace Varnel.Tonrow.Core;

/// <summary>How well a tile was played: the word that flashes over the board.</summary>
public enum Judgement
{
    Cool = 0,
    Great = 1,
    Perfect = 2,
}

/// <summary>
/// The figures of the run being played: each tile's judgement, the streak of tiles played without
/// a miss and the longest one, the accuracy, and the time from the first tap to the last. A tile is
/// judged by its timing (<see cref="TapTiming.Judge"/>, the words the board flashes); a tap with no
/// time to judge goes by how low the tile had come: in the bottom quarter of the board PERFECT, in
/// the quarter above GREAT, higher up (early) or half past the bottom (late) COOL. A run played by
/// itself (listen mode) is not tallied.
/// </summary>
public static class RunTally
{
    /// <summary>Board units: a normal tile's height, a quarter of the board.</summary>
    const float QUARTER = 480f;
    /// <summary>What each judgement counts towards the accuracy; a miss counts nothing.</summary>
    static readonly int[] Weights = { 40, 70, 100 };

    public static int Perfect { get; private set; }
    public static int Great { get; private set; }
    public static int Cool { get; private set; }
    /// <summary>Tiles missed or tapped beside (each one ends the run, or is continued over).</summary>
    public static int Misses { get; private set; }
    public static int Streak { get; private set; }
    public static int LongestStreak { get; private set; }
    /// <summary>The judgement of the last tile played.</summary>
    public static Judgement Last { get; private set; } = Judgement.Perfect;
    public static int Tiles => Perfect + Great + Cool;
    /// <summary>Changes whenever a figure does, so a view redraws only then.</summary>
    public static int Version { get; private set; }

    static float _firstTapAt = -1, _lastTapAt = -1;
    static TonrowGamePlay _watched;

    static RunTally() => Engine.RegisterReset(() => { Begin(null); Last = Judgement.Perfect; });

    /// <summary>The run's accuracy in whole percent: the judgements' weights over every tile played or missed.</summary>
    public static int Accuracy
    {
        get
        {
            int all = Tiles + Misses;
            if (all == 0) return 0;
            long points = (long)Perfect * Weights[2] + (long)Great * Weights[1] + (long)Cool * Weights[0];
            return (int)Math.Round(points / (double)all, MidpointRounding.ToEven);
        }
    }

    /// <summary>Seconds from the run's first tap to its last.</summary>
    public static float SecondsPlayed => _firstTapAt < 0 ? 0 : Math.Max(0, _lastTapAt - _firstTapAt);

    /// <summary>A new run on <paramref name="run"/>: everything at zero, and its misses watched.</summary>
    public static void Begin(TonrowGamePlay run)
    {
        Perfect = Great = Cool = Misses = Streak = LongestStreak = 0;
        Version++;
        _firstTapAt = _lastTapAt = -1;
        if (_watched != null) _watched.OnGameOver -= Miss;
        _watched = run;
        if (run != null) run.OnGameOver += Miss;
    }

    /// <summary>The judgement of a tile whose bottom stood <paramref name="aboveBottom"/> board units above the board's bottom.</summary>
    public static Judgement JudgeAt(float aboveBottom)
    {
        if (aboveBottom >= -QUARTER / 2 && aboveBottom < QUARTER) return Judgement.Perfect;
        if (aboveBottom >= -QUARTER && aboveBottom < 2 * QUARTER) return Judgement.Great;
        return Judgement.Cool;
    }

    /// <summary>
    /// A tile played <paramref name="error"/> seconds from on time (<see cref="TapTiming.Error(NoteSimple)"/>,
    /// the player's offset taken in): judged by that timing, or, for a tap with no time to judge (NaN:
    /// the robot's, the one that continues a run), by where it stands now; counted, and the streak goes on.
    /// </summary>
    public static Judgement Tap(NoteSimple tile, float error)
    {
        var run = TonrowGamePlay.Instance;
        if (run != null && run.isListenThisSong) return Last;
        if (TapTiming.Judge(error) is Judgement timed) return Count(timed);
        var board = InGameUIController.Instance;
        float above = tile != null && board != null && !board.IsDestroyed ? tile.PositionY - board.GetBottomPosition().Y : 0;
        return Count(JudgeAt(above));
    }

    /// <summary>Counts one judged tile.</summary>
    public static Judgement Count(Judgement j)
    {
        switch (j)
        {
            case Judgement.Perfect: Perfect++; break;
            case Judgement.Great: Great++; break;
            default: Cool++; break;
        }
        Streak++;
        LongestStreak = Math.Max(LongestStreak, Streak);
        Version++;
        if (_firstTapAt < 0) _firstTapAt = Time.time;
        _lastTapAt = Time.time;
        return Last = j;
    }

    /// <summary>A miss: the streak starts again (a continued run keeps its longest).</summary>
    public static void Miss()
    {
        // The end of a finished song, or of a song listened to, is no miss.
        if (_watched != null && (_watched.isListenThisSong || _watched.IsFinishSong)) return;
        Misses++;
        Streak = 0;
        Version++;
    }
}
