namespace ZorvCore.Backend;

/// <summary>Which communicator <see cref="BackendManager.Connect"/> creates.</summary>
public enum BackendMode
{
    /// <summary>The offline communicator.</summary>
    NONE = 0,

    /// <summary>The online communicator of the hosted service.</summary>
    ONLINE = 1,
}

/// <summary>The online communicator's connection state.</summary>
public enum BackendCommStatus
{
    /// <summary>The backend service is unavailable.</summary>
    NotConnected = 0,

    /// <summary>Connected and waiting.</summary>
    ConnectedIdle = 1,

    /// <summary>A request is on the wire.</summary>
    ConnectedActive = 2,
}
