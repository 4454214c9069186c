using System.Text.Json.Nodes;

namespace ZorvCore.Backend;

/// <summary>Forwards a client log message or a system-info report to the server.</summary>
public sealed class ClientLogMessageRequest : CustomEventRequest
{
    public ClientLogMessageRequest()
        : base("UnityLogMessage")
    {
    }

    public ClientLogMessageRequest SetParams(JsonObject parameters)
    {
        AddObject("params", parameters);
        return this;
    }

    /// <summary>The parameters as JSON text; text that is no JSON object is sent as an empty object.</summary>
    public ClientLogMessageRequest SetParams(string json)
    {
        AddObject("params", json);
        return this;
    }
}
