using System.Text.Json.Nodes;

namespace Orvandel.BackendService;

/// <summary>
/// One request to the backend service: a type name the service dispatches on and a JSON object of named values.
/// A request object may be sent more than once (a retry sends the same object again); each send is one try.
/// </summary>
public abstract class ServiceRequest
{
    protected ServiceRequest(string typeName)
    {
        TypeName = typeName;
    }

    /// <summary>What the service dispatches on, e.g. "LogEventRequest".</summary>
    public string TypeName { get; }

    /// <summary>The request's values, written into the frame as they stand at the moment of each try.</summary>
    public JsonObject Data { get; } = new();
}
