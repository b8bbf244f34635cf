namespace Varnel.Tonrow.Flow.Run;

/// <summary>
/// What a run has earned so far, counted where the combo words are shown: how many of each word
/// (PERFECT, GREAT, COOL) and the streak of good taps since the run last broke.
/// </summary>
public sealed class RunTally
{
    readonly int[] _words = new int[3];

    public int Streak { get; private set; }
    public int BestStreak { get; private set; }
    /// <summary>Changes whenever a count does, so a view redraws only then.</summary>
    public int Version { get; private set; }

    public int Count(ComboType word) => (int)word is >= 0 and < 3 ? _words[(int)word] : 0;

    /// <summary>A good tap shown as <paramref name="word"/>.</summary>
    public void Add(ComboType word)
    {
        if ((int)word is >= 0 and < 3) _words[(int)word]++;
        Streak++;
        if (Streak > BestStreak) BestStreak = Streak;
        Version++;
    }

    /// <summary>The run broke (a wrong tap, a missed tile): the streak starts again, the counts stay.</summary>
    public void Break()
    {
        if (Streak == 0) return;
        Streak = 0;
        Version++;
    }

    public void Reset()
    {
        Array.Clear(_words);
        Streak = BestStreak = 0;
        Version++;
    }
}
