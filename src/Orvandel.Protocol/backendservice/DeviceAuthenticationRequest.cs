using System.Text.Json.Nodes;

namespace Orvandel.BackendService;

/// <summary>Signs the device in; the reply carries "userId" at its top level and the usual "scriptData".</summary>
public sealed class DeviceAuthenticationRequest : ServiceRequest
{
    public const string Type = "DeviceAuthenticationRequest";

    public DeviceAuthenticationRequest()
        : base(Type)
    {
    }

    public DeviceAuthenticationRequest SetDisplayName(string? displayName)
    {
        Data["displayName"] = displayName;
        return this;
    }

    public DeviceAuthenticationRequest SetScriptData(JsonObject? scriptData)
    {
        Data["scriptData"] = scriptData?.DeepClone();
        return this;
    }

    /// <summary>Set by the host from <see cref="BackendServiceHost.DeviceId"/> at each try.</summary>
    internal void SetDeviceId(string? deviceId) => Data["deviceId"] = deviceId;
}
