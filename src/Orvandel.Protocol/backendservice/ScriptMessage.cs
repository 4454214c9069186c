using System.Text.Json.Nodes;

namespace Orvandel.BackendService;

/// <summary>A message the service pushes on its own, named by its extension code ("Sync", "GuildSync", ...).</summary>
public sealed class ScriptMessage
{
    public ScriptMessage(string extCode, JsonObject? data)
    {
        ExtCode = extCode;
        Data = data;
    }

    public string ExtCode { get; }

    /// <summary>The payload; absent when the service sent none.</summary>
    public JsonObject? Data { get; }
}

/// <summary>A chat message posted to the player's team (guild); <see cref="Message"/> is the poster's text.</summary>
public sealed class TeamChatMessage
{
    public TeamChatMessage(string message)
    {
        Message = message;
    }

    public string Message { get; }
}
