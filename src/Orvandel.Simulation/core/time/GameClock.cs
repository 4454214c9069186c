namespace BrenkCommon.Core;

/// <summary>
/// The one source of wall-clock time for client code: start and background times, server-adjusted time, timers
/// measured against the service. Tests replace <see cref="Source"/> with a fake and call <see cref="Reset"/> after.
/// </summary>
/// <remarks>The combat simulation never reads it: a battle's time is its tick count.</remarks>
public static class GameClock
{
    static Func<DateTime> source = SystemUtcNow;

    /// <summary>Where the time comes from; the system clock unless a test or a tool replaces it.</summary>
    public static Func<DateTime> Source
    {
        get => source;
        set => source = value ?? SystemUtcNow;
    }

    /// <summary>The current UTC time from <see cref="Source"/>.</summary>
    public static DateTime UtcNow => source();

    /// <summary>Puts the system clock back.</summary>
    public static void Reset() => source = SystemUtcNow;

    static DateTime SystemUtcNow() => DateTime.UtcNow;
}
