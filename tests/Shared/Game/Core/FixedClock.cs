namespace Orvandel.Game.Tests.Core;

/// <summary>A clock standing still at one moment, in a chosen time zone.</summary>
public sealed class FixedClock(DateTimeOffset now, TimeZoneInfo zone) : TimeProvider
{
    public FixedClock(DateTime utcNow)
        : this(new DateTimeOffset(DateTime.SpecifyKind(utcNow, DateTimeKind.Utc)), TimeZoneInfo.Utc)
    {
    }

    public override DateTimeOffset GetUtcNow() => now.ToUniversalTime();

    public override TimeZoneInfo LocalTimeZone => zone;
}

/// <summary>A clock that reads the time a test keeps (a field it moves on), in a chosen time zone (the system's by default).</summary>
public sealed class FollowingClock(Func<DateTime> utcNow, TimeZoneInfo? zone = null) : TimeProvider
{
    public override DateTimeOffset GetUtcNow() => new(DateTime.SpecifyKind(utcNow(), DateTimeKind.Utc));

    public override TimeZoneInfo LocalTimeZone => zone ?? TimeZoneInfo.Local;
}
