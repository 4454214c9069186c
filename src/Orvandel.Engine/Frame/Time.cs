namespace Orvandel.Engine;

/// <summary>
/// The current engine's time (see <see cref="FrameTime"/>). Without an engine it reads a standalone instance
/// that never advances, so code that only reads time still works in plain unit tests.
/// </summary>
public static class Time
{
    static FrameTime fallback = new(new FakeClock());

    static FrameTime Source => GameEngine.Current?.Time ?? fallback;

    public static int FrameCount => Source.FrameCount;
    public static float DeltaTime => Source.DeltaTime;
    public static float UnscaledDeltaTime => Source.UnscaledDeltaTime;

    public static float TimeScale
    {
        get => Source.TimeScale;
        set => Source.TimeScale = value;
    }

    /// <summary>Game seconds since start (sum of scaled frame times).</summary>
    public static float ScaledTime => (float)Source.ScaledTime;

    public static double ScaledTimeAsDouble => Source.ScaledTime;

    /// <summary>Real seconds since start, as of the start of this frame.</summary>
    public static float UnscaledTime => (float)Source.UnscaledTime;

    public static double UnscaledTimeAsDouble => Source.UnscaledTime;

    /// <summary>Real seconds since start, read now.</summary>
    public static float RealtimeSinceStartup => (float)Source.RealtimeSinceStartup;

    public static double RealtimeSinceStartupAsDouble => Source.RealtimeSinceStartup;

    public static float MaximumDeltaTime
    {
        get => Source.MaximumDeltaTime;
        set => Source.MaximumDeltaTime = value;
    }

    public static int TargetFrameRate
    {
        get => Source.TargetFrameRate;
        set => Source.TargetFrameRate = value;
    }

    public static int VSyncCount
    {
        get => Source.VSyncCount;
        set => Source.VSyncCount = value;
    }

    /// <summary>Forgets the standalone instance's settings (for tests that ran without an engine).</summary>
    public static void ResetFallback() => fallback = new FrameTime(new FakeClock());
}
