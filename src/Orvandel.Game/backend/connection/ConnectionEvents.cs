using BrenkCommon.Core;

namespace ZorvCore.Backend;

/// <summary>Asks for the service object (the connection) to be made; a key or secret left out comes from the configuration.</summary>
public sealed class OnlineCommunicatorConnectionOpenRequest : GameEvent
{
    public OnlineCommunicatorConnectionOpenRequest()
    {
    }

    public OnlineCommunicatorConnectionOpenRequest(string? apiKey, string? apiSecret)
    {
        ApiKey = apiKey;
        ApiSecret = apiSecret;
    }

    public string? ApiKey { get; set; }

    public string? ApiSecret { get; set; }
}

/// <summary>Asks for the service object to be destroyed.</summary>
public sealed class OnlineCommunicatorConnectionCloseRequest : GameEvent
{
}

/// <summary>Asks for the service object to be made again with another key and secret (another endpoint).</summary>
public sealed class OnlineCommunicatorRecreateConnectionRequest : GameEvent
{
    public OnlineCommunicatorRecreateConnectionRequest()
    {
    }

    public OnlineCommunicatorRecreateConnectionRequest(string? apiKey, string? apiSecret)
    {
        ApiKey = apiKey;
        ApiSecret = apiSecret;
    }

    public string? ApiKey { get; set; }

    public string? ApiSecret { get; set; }
}

/// <summary>Asks for the device id the service library signs in with to be set.</summary>
public sealed class OnlineSetDeviceIdRequest : GameEvent
{
    public OnlineSetDeviceIdRequest()
    {
    }

    public OnlineSetDeviceIdRequest(string? id) => Id = id;

    public string? Id { get; set; }
}

/// <summary>A vault that a sync entry added to the profile (the profile is not yet installed when it is sent).</summary>
public sealed class VaultCollected : GameEvent
{
    public VaultCollected()
    {
    }

    public VaultCollected(Model.Vault vault) => Vault = vault;

    public Model.Vault? Vault { get; set; }
}

/// <summary>A guild team-chat message arrived while the guild screens are shown; <see cref="Message"/> is absent when its text gave no wall message.</summary>
public sealed class GuildChatMessageReceived : GameEvent
{
    public GuildChatMessageReceived()
    {
    }

    public GuildChatMessageReceived(Model.GuildWallMessage? message) => Message = message;

    public Model.GuildWallMessage? Message { get; set; }
}
