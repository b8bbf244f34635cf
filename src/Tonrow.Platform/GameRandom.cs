namespace Varnel.Platform;

/// <summary>Uniform random numbers for game code; seedable so tests repeat.</summary>
public static class GameRandom
{
    static Random _rng = new();
    static GameRandom() => Engine.RegisterReset(() => _rng = new Random());

    public static void Seed(int seed) => _rng = new Random(seed);
    /// <summary>0 ≤ value &lt; 1.</summary>
    public static float value => (float)_rng.NextDouble();
    /// <summary>Integer in [min, max).</summary>
    public static int Range(int min, int max) => max <= min ? min : _rng.Next(min, max);
    /// <summary>Float in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)_rng.NextDouble() * (max - min);
    public static int Next() => _rng.Next();
}
