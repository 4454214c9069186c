using System.Text.Json.Nodes;

namespace Orvandel.Service;

/// <summary>
/// The error envelope of a failed reply: {"error": {"Brenk": {"level", "message", "code", "data"?}}}, with codes in
/// the client's spelling ("BAD_DATA", "PERMISSION_DENIED", ...).
/// </summary>
public static class ServiceErrors
{
    public const string BadData = "BAD_DATA";
    public const string PermissionDenied = "PERMISSION_DENIED";
    public const string SystemError = "SYSTEM_ERROR";
    public const string PlayerNotFound = "PLAYER_NOT_FOUND";
    public const string BadLength = "BAD_LENGTH";

    /// <summary>A connection or player past its requests a second; the request did nothing.</summary>
    public const string TooManyRequests = "TOO_MANY_REQUESTS";

    /// <summary>A budget of the address or player is spent (new accounts, stored logs or analytics); nothing was kept.</summary>
    public const string LimitReached = "LIMIT_REACHED";

    /// <summary>The request's sign-in token has expired or ended; the device signs in again.</summary>
    public const string SessionExpired = Orvandel.BackendService.ServiceFrames.SessionExpiredCode;

    public static JsonObject Reply(string code, string message, JsonObject? data = null, string level = "error")
    {
        var error = new JsonObject { ["level"] = level, ["message"] = message, ["code"] = code };
        if (data != null)
            error["data"] = data;
        return new JsonObject { ["error"] = new JsonObject { ["Brenk"] = error } };
    }
}

/// <summary>A request the service refuses; turned into an error envelope by the dispatcher.</summary>
public sealed class ServiceRefusal(string code, string message) : Exception(message)
{
    public string Code { get; } = code;
}
