using System.Text.Json.Nodes;
using Orvandel.BackendService;

namespace ZorvCore.Backend;

/// <summary>Asks the server for the whole profile; it comes back in the reply's script data.</summary>
public sealed class SyncCompleteProfileRequest : CustomEventRequest
{
    public SyncCompleteProfileRequest()
        : base("SyncCompleteProfile")
    {
    }
}

/// <summary>A custom event of an operation whose own request class comes with its domain: the event key alone.</summary>
public sealed class PlainEventRequest : CustomEventRequest
{
    public PlainEventRequest(string eventKey)
        : base(eventKey)
    {
    }

    /// <summary>Adds an object attribute parsed from JSON text (an empty object when the text is no JSON object).</summary>
    public PlainEventRequest WithObject(string name, string? json)
    {
        AddObject(name, json);
        return this;
    }
}

/// <summary>Device authentication: the display name and the script data block, queued like any request.</summary>
public sealed class DeviceAuthRequest : BackendRequest
{
    readonly DeviceAuthenticationRequest request = new();

    public DeviceAuthRequest(string? displayName, JsonObject scriptData)
    {
        request.SetDisplayName(displayName).SetScriptData(scriptData);
    }

    public override ServiceRequest LibraryRequest => request;

    public override ServiceReply BuildResponse(ServiceReply raw) => raw as AuthenticationResponse ?? new AuthenticationResponse(raw.BaseData);
}
