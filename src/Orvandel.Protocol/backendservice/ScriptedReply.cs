using System.Text.Json.Nodes;

namespace Orvandel.BackendService;

/// <summary>
/// How an in-process service answers one try: with a reply object after a delay of real time, or not at all (the
/// host's time-out then answers the try).
/// </summary>
public sealed class ScriptedReply
{
    ScriptedReply(JsonObject? reply, float delaySeconds)
    {
        Reply = reply;
        DelaySeconds = delaySeconds;
    }

    /// <summary>The reply object ("scriptData", "error", ...); null means no answer.</summary>
    public JsonObject? Reply { get; }

    public float DelaySeconds { get; }

    public bool Answers => Reply != null;

    /// <summary>A successful reply carrying <paramref name="scriptData"/> (none when null).</summary>
    public static ScriptedReply Success(JsonObject? scriptData = null, float delaySeconds = 0)
    {
        var reply = new JsonObject();
        if (scriptData != null)
            reply[ServiceReply.ScriptDataMember] = scriptData.DeepClone();
        return new ScriptedReply(reply, delaySeconds);
    }

    /// <summary>A failed reply whose error object is <paramref name="errorObject"/>.</summary>
    public static ScriptedReply Error(JsonObject errorObject, float delaySeconds = 0) =>
        new(new JsonObject { [ServiceReply.ErrorMember] = errorObject.DeepClone() }, delaySeconds);

    /// <summary>A failed reply in the game server's error envelope: {"Brenk": {level, message, code, data?}}.</summary>
    public static ScriptedReply ServerError(string level, string code, string message, JsonObject? data = null, float delaySeconds = 0)
    {
        var envelope = new JsonObject { ["level"] = level, ["message"] = message, ["code"] = code };
        if (data != null)
            envelope["data"] = data.DeepClone();
        return Error(new JsonObject { ["Brenk"] = envelope }, delaySeconds);
    }

    /// <summary>Any reply object, for replies with members beside "scriptData" (e.g. "userId").</summary>
    public static ScriptedReply Raw(JsonObject reply, float delaySeconds = 0) => new(reply.DeepClone().AsObject(), delaySeconds);

    /// <summary>The try is swallowed; only the host's time-out answers it.</summary>
    public static ScriptedReply NoAnswer() => new(null, 0);
}
