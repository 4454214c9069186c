namespace Orvandel.Service;

/// <summary>The service's clock; tests install a fake one. Every time the service writes comes from here.</summary>
public interface IServiceClock
{
    DateTime UtcNow { get; }
}

/// <summary>The machine's clock.</summary>
public sealed class SystemServiceClock : IServiceClock
{
    public static readonly SystemServiceClock Instance = new();

    public DateTime UtcNow => DateTime.UtcNow;
}

/// <summary>Milliseconds since 1970-01-01 00:00:00 UTC, the unit of every backend timestamp.</summary>
public static class ServiceTime
{
    public static long ToMilliseconds(DateTime utc) => (long)(utc - DateTime.UnixEpoch).TotalMilliseconds;
}
