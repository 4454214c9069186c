using System.Text.Json;
using System.Text.Json.Nodes;
using Orvandel.BackendService;
using Orvandel.Engine;

namespace ZorvCore.Backend;

/// <summary>
/// Base of the request classes of custom events: the constructor sets "eventKey"; each setter of a derived class
/// adds one named attribute (a string, a 64-bit number or a JSON object) and returns the request, so setters chain.
/// </summary>
public abstract class CustomEventRequest : BackendRequest
{
    readonly LogEventRequest request = new();

    protected CustomEventRequest(string eventKey)
    {
        request.SetEventKey(eventKey);
        EventKey = eventKey;
    }

    public string EventKey { get; }

    public override ServiceRequest LibraryRequest => request;

    public override ServiceReply BuildResponse(ServiceReply raw) => raw as LogEventResponse ?? new LogEventResponse(raw.BaseData);

    protected void AddString(string name, string? value) => request.SetEventAttribute(name, value);

    /// <summary>32-bit values are widened with their sign.</summary>
    protected void AddNumber(string name, long value) => request.SetEventAttribute(name, value);

    protected void AddObject(string name, JsonObject? value) => request.SetEventAttribute(name, value);

    /// <summary>
    /// Adds the object parsed from <paramref name="json"/>. Text that is not a JSON object is logged and sent as an
    /// empty object, so one bad argument cannot stop the request.
    /// </summary>
    protected void AddObject(string name, string? json)
    {
        JsonObject? parsed = null;
        try
        {
            parsed = string.IsNullOrEmpty(json) ? null : OutsideText.ParseNode(json) as JsonObject;
        }
        catch (JsonException e)
        {
            Log.Error($"{Name}: \"{name}\" is not JSON ({e.Message}); sending an empty object");
        }

        if (parsed == null && !string.IsNullOrEmpty(json))
            Log.Error($"{Name}: \"{name}\" is not a JSON object; sending an empty object");

        request.SetEventAttribute(name, parsed ?? new JsonObject());
    }
}
