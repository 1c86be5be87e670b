namespace Tandrel.Toolkit;

/// <summary>App time, advanced by the runtime once per frame.</summary>
public static class Time
{
    /// <summary>Seconds of app time at the start of this frame.</summary>
    public static float time => (float)timeAsDouble;

    /// <summary>Seconds of app time at the start of this frame, double precision.</summary>
    public static double timeAsDouble { get; internal set; }

    /// <summary>Seconds since the previous frame (0 on the first frame; capped at <see cref="maximumDeltaTime"/>).</summary>
    public static float deltaTime { get; internal set; }

    /// <summary>Frames run so far; 1 during the first frame.</summary>
    public static int frameCount { get; internal set; }

    /// <summary>Longest frame step counted into app time (a stalled window does not make time jump).</summary>
    public static float maximumDeltaTime { get; set; } = 0.25f;

    internal static void Reset()
    {
        timeAsDouble = 0;
        deltaTime = 0;
        frameCount = 0;
    }
}
