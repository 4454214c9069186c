using System.Text.Json.Nodes;

namespace Orvandel.BackendService;

/// <summary>One try as an in-process service receives it.</summary>
public sealed record ReceivedRequest(string Type, string RequestId, JsonObject Data)
{
    /// <summary>The custom event's key, or null for other requests.</summary>
    public string? EventKey => Data[LogEventRequest.EventKeyAttribute] is JsonValue value && value.TryGetValue<string>(out var key) ? key : null;
}
