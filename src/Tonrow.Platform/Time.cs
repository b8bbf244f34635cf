namespace Varnel.Platform;

/// <summary>Frame time: scaled and unscaled, smoothed delta, time scale, frame count.</summary>
public static class Time
{
    /// <summary>Longest frame step; a stall (a breakpoint, a slow disk) never jumps the game further.</summary>
    public const float MAX_DELTA = 1f / 3f;

    public static float timeScale = 1f;
    public static float deltaTime { get; private set; }
    public static float unscaledDeltaTime { get; private set; }
    /// <summary>Scaled delta averaged over recent frames, so scrolling stays even when a frame hiccups.</summary>
    public static float smoothDeltaTime { get; private set; }
    // Summed in double: a float sum of frame steps drifts after hours and stops advancing after days.
    static double _time, _unscaledTime;
    public static float time => (float)_time;
    public static float unscaledTime => (float)_unscaledTime;
    /// <summary>Scaled game time in double precision, for long-running schedules.</summary>
    public static double timeAsDouble => _time;
    public static double unscaledTimeAsDouble => _unscaledTime;
    /// <summary>Seconds since start-up, unscaled, in double precision.</summary>
    public static double realtimeSinceStartup { get; private set; }
    public static int frameCount { get; private set; }

    static double _lastClock = double.NaN;
    static float _smoothed;

    internal static void Advance(double clock)
    {
        float raw = double.IsNaN(_lastClock) ? 0f : (float)(clock - _lastClock);
        _lastClock = clock;
        if (raw < 0) raw = 0;
        if (raw > MAX_DELTA) raw = MAX_DELTA;
        unscaledDeltaTime = raw;
        deltaTime = raw * timeScale;
        _smoothed = frameCount == 0 ? raw : _smoothed + (raw - _smoothed) * 0.2f;
        if (frameCount > 0 && MathF.Abs(raw - _smoothed) < 1e-5f) _smoothed = raw;
        smoothDeltaTime = _smoothed * timeScale;
        _time += deltaTime;
        _unscaledTime += unscaledDeltaTime;
        realtimeSinceStartup += raw;
        frameCount++;
    }

    internal static void Reset()
    {
        timeScale = 1f;
        deltaTime = unscaledDeltaTime = smoothDeltaTime = 0;
        _time = _unscaledTime = 0;
        realtimeSinceStartup = 0;
        frameCount = 0;
        _lastClock = double.NaN;
        _smoothed = 0;
    }
}
