using System;

/// <summary>Progress curves of the wheel's turn: 0 at the start, 1 at rest, rising all the way.</summary>
public static class WheelCurves
{
    /// <summary>Fast at first, then a long gentle settle (quartic ease-out).</summary>
    public static float EaseOutQuart(float t)
    {
        t = t < 0 ? 0 : t > 1 ? 1 : t;
        float u = 1 - t;
        return 1 - u * u * u * u;
    }

    public static float Linear(float t) => t < 0 ? 0 : t > 1 ? 1 : t;
}
