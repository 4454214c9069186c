namespace ZorvCore.Backend.Model;

/// <summary>The backend's timestamps: milliseconds since 1970-01-01 00:00:00 UTC.</summary>
public static class ServerTimestamps
{
    public static DateTime ToDateTime(long milliseconds) => DateTime.UnixEpoch.AddMilliseconds(milliseconds);
}
