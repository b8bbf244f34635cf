namespace Varnel.Tonrow.Tests.Session;

/// <summary>
/// A broken invariant met by the random player: what broke, and the seed and the trail of actions
/// that led there, so the same session can be played again.
/// </summary>
public sealed class SessionFault : Exception
{
    public readonly int Seed;
    public readonly string What;
    public readonly IReadOnlyList<string> Trail;

    /// <summary>How many of the last actions the message shows; the whole trail stays in <see cref="Trail"/>.</summary>
    public const int TRAIL_SHOWN = 40;

    public SessionFault(int seed, string what, IReadOnlyList<string> trail)
        : base(Describe(seed, what, trail))
    {
        Seed = seed;
        What = what;
        Trail = trail;
    }

    static string Describe(int seed, string what, IReadOnlyList<string> trail)
    {
        var sb = new System.Text.StringBuilder();
        sb.Append("random player, seed ").Append(seed).Append(": ").Append(what).Append('\n');
        sb.Append("replay: dotnet run -c Release --project tools/Tonrow.Robot -- --seed ").Append(seed)
          .Append(" --actions ").Append(trail.Count).Append('\n');
        int from = Math.Max(0, trail.Count - TRAIL_SHOWN);
        if (from > 0) sb.Append("  ... ").Append(from).Append(" earlier actions\n");
        for (int i = from; i < trail.Count; i++) sb.Append("  ").Append(trail[i]).Append('\n');
        return sb.ToString();
    }
}
