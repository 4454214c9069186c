using ZorvCore.Backend;

namespace BrenkCommon.Core;

/// <summary>
/// Sent at most once per visit to the authentication-completion state when device authentication failed; carries
/// the backend's error record.
/// </summary>
public sealed class DeviceAuthenticationFailed : GameEvent
{
    public DeviceAuthenticationFailed()
    {
    }

    public DeviceAuthenticationFailed(ErrorContainer? error) => Error = error;

    public ErrorContainer? Error { get; set; }
}
