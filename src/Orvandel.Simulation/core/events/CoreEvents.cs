namespace BrenkCommon.Core;

/// <summary>Asks for an application reset; the reset controller flags it unless resets are blocked.</summary>
public sealed class AppReset : GameEvent
{
    public AppReset()
    {
    }

    public AppReset(IResetReason? reason) => Reason = reason;

    /// <summary>What caused the reset (a backend error record, say); absent for a plain reset.</summary>
    public IResetReason? Reason { get; set; }
}

/// <summary>Sent when the start-up chain reaches its completed state, again after every reset.</summary>
public sealed class AppStartUpComplete : GameEvent
{
}

/// <summary>Sent by the entry component when the application goes to the background (only while the manager is active).</summary>
public sealed class OnAppPaused : GameEvent
{
}

/// <summary>Sent by the entry component when the application comes back (only while the manager is active).</summary>
public sealed class OnAppResumed : GameEvent
{
}

/// <summary>Sent when device authentication with the backend has succeeded.</summary>
public sealed class DeviceAuthenticationPassed : GameEvent
{
}

/// <summary>Sent when the supported-device check of start-up fails.</summary>
public sealed class SupportedDeviceCheckFailed : GameEvent
{
}

/// <summary>Sent by the string table component once a language's bundle table has been read over the built-in one.</summary>
public sealed class StringTablePopulated : GameEvent
{
}

/// <summary>
/// Sent without an event object after the local player's guild record was replaced; handlers must not expect a
/// sender.
/// </summary>
public sealed class GuildUpdated : GameEvent
{
}

/// <summary>Sent by the guild editing screen after the banner was changed.</summary>
public sealed class GuildBannerUpdated : GameEvent
{
    public GuildBannerUpdated()
    {
    }

    public GuildBannerUpdated(object? banner) => Banner = banner;

    /// <summary>The guild banner record of the backend.</summary>
    // TODO: type this as the backend's banner record once guild banners are modelled.
    public object? Banner { get; set; }
}

/// <summary>Opens a named timed operation for telemetry.</summary>
public sealed class StartTimingEvent : GameEvent
{
    public StartTimingEvent()
    {
    }

    public StartTimingEvent(string eventName) => EventName = eventName;

    public string? EventName { get; set; }
}

/// <summary>Closes a named timed operation opened by <see cref="StartTimingEvent"/>.</summary>
public sealed class EndTimingEvent : GameEvent
{
    public EndTimingEvent()
    {
    }

    public EndTimingEvent(string eventName) => EventName = eventName;

    public string? EventName { get; set; }
}

/// <summary>An operation timed by its sender; telemetry reports it as a timing.</summary>
public sealed class TimingEvent : GameEvent
{
    public TimingEvent()
    {
    }

    public TimingEvent(string eventName, double duration)
    {
        EventName = eventName;
        Duration = duration;
    }

    public string? EventName { get; set; }

    /// <summary>Seconds.</summary>
    public double Duration { get; set; }
}
