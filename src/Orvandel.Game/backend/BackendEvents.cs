using BrenkCommon.Core;

namespace ZorvCore.Backend;

/// <summary>Sent whenever the online communicator writes its connection state.</summary>
public sealed class BackendCommStatusUpdated : GameEvent
{
    public BackendCommStatusUpdated()
    {
    }

    public BackendCommStatusUpdated(BackendCommStatus status) => Status = status;

    public BackendCommStatus Status { get; set; }
}

/// <summary>Sent by the request proxy at every time-out of a try, named by the request's class (e.g. "FindOpponentRequest").</summary>
public sealed class BackendEventTimeout : GameEvent
{
    public BackendEventTimeout()
    {
    }

    public BackendEventTimeout(string eventName) => EventName = eventName;

    public string? EventName { get; set; }
}
