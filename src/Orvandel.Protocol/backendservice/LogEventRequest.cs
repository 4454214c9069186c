using System.Text.Json.Nodes;

namespace Orvandel.BackendService;

/// <summary>
/// A custom event: the service runs the script registered for "eventKey" with the named attributes. Attributes are
/// strings, 64-bit numbers or JSON objects; setting a name twice keeps the last value.
/// </summary>
public sealed class LogEventRequest : ServiceRequest
{
    public const string Type = "LogEventRequest";
    public const string EventKeyAttribute = "eventKey";

    public LogEventRequest()
        : base(Type)
    {
    }

    public string? EventKey => Data[EventKeyAttribute]?.GetValue<string>();

    public LogEventRequest SetEventKey(string eventKey) => SetEventAttribute(EventKeyAttribute, eventKey);

    public LogEventRequest SetEventAttribute(string name, string? value)
    {
        Data[name] = value == null ? null : JsonValue.Create(value);
        return this;
    }

    public LogEventRequest SetEventAttribute(string name, long value)
    {
        Data[name] = JsonValue.Create(value);
        return this;
    }

    /// <summary>Stores a deep copy, so later changes to <paramref name="value"/> do not reach the request.</summary>
    public LogEventRequest SetEventAttribute(string name, JsonObject? value)
    {
        Data[name] = value?.DeepClone();
        return this;
    }
}
