using System.Text.Json.Nodes;

namespace Orvandel.BackendService;

/// <summary>
/// The service's answer to one try of a request. <see cref="BaseData"/> is the whole reply object; a failed try
/// holds its error object under "error" (a try that got no answer in time holds {"error": "timeout"}), and the
/// script's own output sits under "scriptData".
/// </summary>
public class ServiceReply
{
    public const string ErrorMember = "error";
    public const string ScriptDataMember = "scriptData";
    public const string TimeoutError = "timeout";

    public ServiceReply(JsonObject baseData)
    {
        BaseData = baseData ?? throw new ArgumentNullException(nameof(baseData));
    }

    public JsonObject BaseData { get; }

    /// <summary>Whether the reply holds an error (any non-null "error" member).</summary>
    public bool HasErrors => BaseData[ErrorMember] != null;

    /// <summary>
    /// The error object, or null when the try succeeded. An "error" that is not an object is presented as
    /// {"error": value}, so callers always get an object.
    /// </summary>
    public JsonObject? Errors => BaseData[ErrorMember] switch
    {
        null => null,
        JsonObject errors => errors,
        var other => new JsonObject { [ErrorMember] = other.DeepClone() },
    };

    /// <summary>The script's output, or null when the reply has none.</summary>
    public JsonObject? ScriptData => BaseData[ScriptDataMember] as JsonObject;

    /// <summary>Whether this is the reply made for a try that got no answer in time.</summary>
    public bool IsTimeout => Errors?[ErrorMember] is JsonValue value && value.TryGetValue<string>(out var text) && text == TimeoutError;

    /// <summary>The reply the host makes when a try got no answer within its time-out.</summary>
    public static JsonObject TimeoutReplyData() => new() { [ErrorMember] = new JsonObject { [ErrorMember] = TimeoutError } };

    /// <summary>A failed reply made on this side, with <paramref name="error"/> as the error object's "error".</summary>
    public static JsonObject LocalErrorReplyData(string error) => new() { [ErrorMember] = new JsonObject { [ErrorMember] = error } };
}

/// <summary>The reply to a custom event (<see cref="LogEventRequest"/>).</summary>
public sealed class LogEventResponse : ServiceReply
{
    public LogEventResponse(JsonObject baseData)
        : base(baseData)
    {
    }
}

/// <summary>The reply to <see cref="DeviceAuthenticationRequest"/>; the player's id sits at the reply's top level.</summary>
public sealed class AuthenticationResponse : ServiceReply
{
    public AuthenticationResponse(JsonObject baseData)
        : base(baseData)
    {
    }

    public string? UserId => BaseData["userId"] is JsonValue value && value.TryGetValue<string>(out var id) ? id : null;

    /// <summary>The sign-in token later requests carry (<see cref="ServiceFrames.AuthTokenMember"/>), or null.</summary>
    public string? AuthToken => BaseData[ServiceFrames.AuthTokenMember] is JsonValue value && value.TryGetValue<string>(out var token) ? token : null;
}
