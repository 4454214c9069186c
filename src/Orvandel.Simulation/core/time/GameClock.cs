namespace BrenkCommon.Core;

/// <summary>
/// The one source of wall-clock time for client code: start and background times, server-adjusted time, timers
/// measured against the service, today's date and the device's time zone. Everything that reads the time of day
/// asks <see cref="Time"/>; tests install a fake <see cref="TimeProvider"/> there, and the process reset puts the
/// system clock back.
/// </summary>
/// <remarks>
/// The combat simulation never reads it: a battle's time is its tick count. Frame time (the engine's seconds, the
/// time scale) is another thing and comes from the engine.
/// </remarks>
public static class GameClock
{
    /// <summary>Where the time and the local time zone come from; the system clock unless a test or a tool replaces it.</summary>
    public static readonly Hook<TimeProvider> Time = new(TimeProvider.System);

    /// <summary>The current UTC time.</summary>
    public static DateTime UtcNow => Time.Value.GetUtcNow().UtcDateTime;

    /// <summary>The current time in <see cref="LocalTimeZone"/>.</summary>
    public static DateTimeOffset LocalNow => Time.Value.GetLocalNow();

    /// <summary>The device's time zone.</summary>
    public static TimeZoneInfo LocalTimeZone => Time.Value.LocalTimeZone;
}
