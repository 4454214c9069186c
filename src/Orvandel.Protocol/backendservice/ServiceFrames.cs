using System.Text.Json;
using System.Text.Json.Nodes;
using Orvandel.Engine;

namespace Orvandel.BackendService;

/// <summary>The kinds of frame a service sends to the host.</summary>
public enum IncomingFrameKind
{
    Reply,
    ScriptMessage,
    TeamChat,
}

/// <summary>One decoded frame from the service.</summary>
public sealed record IncomingFrame(IncomingFrameKind Kind, string? RequestId, JsonObject? Reply, string? ExtCode, JsonObject? Data, string? Message);

/// <summary>One decoded frame to the service.</summary>
public sealed record OutgoingFrame(string RequestType, string RequestId, JsonObject Data);

/// <summary>
/// The wire form of the messages between host and service, one JSON object per frame:
/// <list type="bullet">
/// <item>to the service: {"@type": request type, "requestId": id, "data": {...}};</item>
/// <item>a reply: {"@type": "reply", "requestId": id, "reply": {the reply object, e.g. "scriptData", "error"}};</item>
/// <item>a pushed message: {"@type": "scriptMessage", "extCode": code, "data": {...}};</item>
/// <item>a team chat message: {"@type": "teamChat", "message": text}.</item>
/// </list>
/// Both sides use this class, so an in-process service and a remote one see the same text.
/// </summary>
public static class ServiceFrames
{
    public const string TypeMember = "@type";
    public const string RequestIdMember = "requestId";
    public const string ReplyType = "reply";
    public const string ScriptMessageType = "scriptMessage";
    public const string TeamChatType = "teamChat";

    /// <summary>The sign-in token a device-authentication reply hands out and every later request carries.</summary>
    public const string AuthTokenMember = "authToken";

    /// <summary>
    /// The request type of the host's heartbeat: no data, answered with an empty reply. It keeps a signed-in
    /// connection from counting as idle and, carrying the sign-in token, signs a new connection in at once.
    /// </summary>
    public const string HeartbeatType = "HeartbeatRequest";

    /// <summary>
    /// The request id of every heartbeat the game sends: its reply changes nothing but a sign-in again, which any of
    /// them may ask for, so none needs telling apart, and each is the same text for a sign-in token.
    /// </summary>
    public const string HeartbeatRequestId = "hb-0";

    /// <summary>
    /// The error code of a request whose sign-in token is not (or no longer) valid on a connection not signed in:
    /// the session expired or ended, and the device signs in again.
    /// </summary>
    public const string SessionExpiredCode = "SESSION_EXPIRED";

    static readonly JsonSerializerOptions compact = new() { WriteIndented = false };

    // NOTE: a JsonObject holding a duplicate key parses, then throws ArgumentException on first access, which
    // would escape every reader of the frame; refusing duplicates here makes the failure a JsonException at parse
    // time, where the frame is dropped with a reason.
    static readonly JsonDocumentOptions strict = new() { AllowDuplicateProperties = false };

    public static string EncodeRequest(string requestType, string requestId, JsonObject data) =>
        new JsonObject
        {
            [TypeMember] = requestType,
            [RequestIdMember] = requestId,
            ["data"] = data.DeepClone(),
        }.ToJsonString(compact);

    /// <summary>A request frame carrying the connection's sign-in token beside the data (omitted when none).</summary>
    public static string EncodeRequest(string requestType, string requestId, JsonObject data, string? authToken)
    {
        var frame = new JsonObject
        {
            [TypeMember] = requestType,
            [RequestIdMember] = requestId,
            ["data"] = data.DeepClone(),
        };
        if (!string.IsNullOrEmpty(authToken))
            frame[AuthTokenMember] = authToken;
        return frame.ToJsonString(compact);
    }

    /// <summary>The game's heartbeat frame carrying <paramref name="authToken"/>.</summary>
    public static string EncodeHeartbeat(string authToken) => EncodeRequest(HeartbeatType, HeartbeatRequestId, new JsonObject(), authToken);

    public static string EncodeReply(string requestId, JsonObject reply) =>
        new JsonObject
        {
            [TypeMember] = ReplyType,
            [RequestIdMember] = requestId,
            [ReplyType] = reply.DeepClone(),
        }.ToJsonString(compact);

    public static string EncodeScriptMessage(string extCode, JsonObject? data) =>
        new JsonObject
        {
            [TypeMember] = ScriptMessageType,
            ["extCode"] = extCode,
            ["data"] = data?.DeepClone(),
        }.ToJsonString(compact);

    public static string EncodeTeamChat(string message) =>
        new JsonObject { [TypeMember] = TeamChatType, ["message"] = message }.ToJsonString(compact);

    /// <summary>Reads a frame from the service; false with a reason when it is not one.</summary>
    public static bool TryDecodeIncoming(string? frame, out IncomingFrame? decoded, out string error)
    {
        decoded = null;
        if (!TryParseObject(frame, out var root, out error))
            return false;

        switch (ReadString(root!, TypeMember))
        {
            case ReplyType:
                var requestId = ReadString(root!, RequestIdMember);
                if (string.IsNullOrEmpty(requestId))
                    return Fail("a reply without \"requestId\"", out error);
                if (root![ReplyType] is not JsonObject reply)
                    return Fail("a reply without a \"reply\" object", out error);
                decoded = new IncomingFrame(IncomingFrameKind.Reply, requestId, Detach(root, ReplyType, reply), null, null, null);
                return true;

            case ScriptMessageType:
                var extCode = ReadString(root!, "extCode");
                if (string.IsNullOrEmpty(extCode))
                    return Fail("a script message without \"extCode\"", out error);
                var data = root!["data"] as JsonObject;
                decoded = new IncomingFrame(IncomingFrameKind.ScriptMessage, null, null, extCode, data == null ? null : Detach(root, "data", data), null);
                return true;

            case TeamChatType:
                var message = ReadString(root!, "message");
                if (message == null)
                    return Fail("a team chat message without \"message\" text", out error);
                decoded = new IncomingFrame(IncomingFrameKind.TeamChat, null, null, null, null, message);
                return true;

            case var other:
                return Fail(other == null ? "a frame without \"@type\"" : $"a frame of unknown type \"{other}\"", out error);
        }
    }

    /// <summary>Reads a frame to the service (the service side of a transport uses this).</summary>
    public static bool TryDecodeOutgoing(string? frame, out OutgoingFrame? decoded, out string error)
    {
        decoded = null;
        if (!TryParseObject(frame, out var root, out error))
            return false;

        var type = ReadString(root!, TypeMember);
        var requestId = ReadString(root!, RequestIdMember);
        if (string.IsNullOrEmpty(type) || string.IsNullOrEmpty(requestId))
            return Fail("a request without \"@type\" or \"requestId\"", out error);

        var data = root!["data"] as JsonObject ?? new JsonObject();
        decoded = new OutgoingFrame(type, requestId, root["data"] == null ? data : Detach(root, "data", data));
        return true;
    }

    /// <summary>
    /// The request id a frame that could not be decoded names as a reply ("@type" "reply" with a "requestId"), read
    /// with broken text mended; null when the frame names none. The host answers that request with an error instead
    /// of leaving it to wait for a reply that has come and cannot be read.
    /// </summary>
    public static string? ReplyIdOf(string? frame)
    {
        if (string.IsNullOrEmpty(frame))
            return null;

        try
        {
            // NOTE: deeper than any frame may be: a reply refused for its depth still names its request.
            using var document = JsonDocument.Parse(OutsideText.Mend(frame), new JsonDocumentOptions { MaxDepth = 4096 });
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty(TypeMember, out var type) || type.ValueKind != JsonValueKind.String || type.GetString() != ReplyType
                || !root.TryGetProperty(RequestIdMember, out var id) || id.ValueKind != JsonValueKind.String)
                return null;

            var text = id.GetString();
            return string.IsNullOrEmpty(text) ? null : text;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    static bool TryParseObject(string? frame, out JsonObject? root, out string error)
    {
        root = null;
        if (string.IsNullOrEmpty(frame))
            return Fail("an empty frame", out error);

        try
        {
            // NOTE: the text is checked first: a broken surrogate (raw or escaped) would otherwise parse and throw
            // from whichever reader touches that string first, long after this frame was accepted.
            root = OutsideText.ParseNode(frame, strict) as JsonObject;
        }
        catch (JsonException e)
        {
            return Fail($"a frame that is not JSON ({e.Message})", out error);
        }

        if (root == null)
            return Fail("a frame that is not a JSON object", out error);

        error = "";
        return true;
    }

    static JsonObject Detach(JsonObject parent, string member, JsonObject child)
    {
        parent.Remove(member);
        return child;
    }

    static string? ReadString(JsonObject obj, string member) =>
        obj[member] is JsonValue value && value.TryGetValue<string>(out var text) ? text : null;

    static bool Fail(string reason, out string error)
    {
        error = reason;
        return false;
    }
}
