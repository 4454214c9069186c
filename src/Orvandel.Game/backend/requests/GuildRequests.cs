using System.Text.Json.Nodes;

namespace ZorvCore.Backend;

// The request classes of the guild operations.

/// <summary>Creates a guild led by the player.</summary>
public sealed class CreateGuildRequest : CustomEventRequest
{
    public CreateGuildRequest()
        : base("CreateGuild")
    {
    }

    public CreateGuildRequest SetGuildInfo(JsonObject? value)
    {
        AddObject("guildInfo", value ?? new JsonObject());
        return this;
    }
}

/// <summary>Joins a guild.</summary>
public sealed class JoinGuildRequest : CustomEventRequest
{
    public JoinGuildRequest()
        : base("JoinGuild")
    {
    }

    public JoinGuildRequest SetGuildHash(string? value)
    {
        AddString("guildHash", value);
        return this;
    }
}

/// <summary>Leaves the player's guild, naming a successor when the leader leaves.</summary>
public sealed class LeaveGuildRequest : CustomEventRequest
{
    public LeaveGuildRequest()
        : base("LeaveGuild")
    {
    }

    public LeaveGuildRequest SetGuildHash(string? value)
    {
        AddString("guildHash", value);
        return this;
    }

    public LeaveGuildRequest SetNewLeaderPlayerId(string? value)
    {
        AddString("newLeaderPlayerId", value);
        return this;
    }
}

/// <summary>Changes the guild's name, description, join rules, region or banner.</summary>
public sealed class UpdateGuildRequest : CustomEventRequest
{
    public UpdateGuildRequest()
        : base("UpdateGuild")
    {
    }

    public UpdateGuildRequest SetGuildInfo(JsonObject? value)
    {
        AddObject("guildInfo", value ?? new JsonObject());
        return this;
    }
}

/// <summary>Asks for the player's own guild.</summary>
public sealed class GetMyGuildInfoRequest : CustomEventRequest
{
    public GetMyGuildInfoRequest()
        : base("GetMyGuildInfo")
    {
    }

    public GetMyGuildInfoRequest SetData(JsonObject? value)
    {
        AddObject("data", value ?? new JsonObject());
        return this;
    }
}

/// <summary>Asks for any guild's details.</summary>
public sealed class GetDetailedGuildInfoRequest : CustomEventRequest
{
    public GetDetailedGuildInfoRequest()
        : base("GetDetailedGuildInfo")
    {
    }

    public GetDetailedGuildInfoRequest SetGuildHash(string? value)
    {
        AddString("guildHash", value);
        return this;
    }
}

/// <summary>Asks for a guild's members.</summary>
public sealed class GetGuildMemberListRequest : CustomEventRequest
{
    public GetGuildMemberListRequest()
        : base("GetGuildMemberList")
    {
    }

    public GetGuildMemberListRequest SetGuildHash(string? value)
    {
        AddString("guildHash", value);
        return this;
    }
}

/// <summary>Donates cards to the guild vault.</summary>
public sealed class DonateGuildVaultRequest : CustomEventRequest
{
    public DonateGuildVaultRequest()
        : base("DonateGuildVault")
    {
    }

    public DonateGuildVaultRequest SetData(JsonObject? value)
    {
        AddObject("data", value ?? new JsonObject());
        return this;
    }
}

/// <summary>Asks to join a guild.</summary>
public sealed class RequestInviteToGuildRequest : CustomEventRequest
{
    public RequestInviteToGuildRequest()
        : base("RequestInviteToGuild")
    {
    }

    public RequestInviteToGuildRequest SetGuildHash(string? value)
    {
        AddString("guildHash", value);
        return this;
    }
}

/// <summary>Accepts or refuses a join request.</summary>
public sealed class ApproveGuildInviteRequest : CustomEventRequest
{
    public ApproveGuildInviteRequest()
        : base("ApproveGuildInvite")
    {
    }

    public ApproveGuildInviteRequest SetData(JsonObject? value)
    {
        AddObject("data", value ?? new JsonObject());
        return this;
    }
}

/// <summary>Removes a member from the guild.</summary>
public sealed class KickGuildMemberRequest : CustomEventRequest
{
    public KickGuildMemberRequest()
        : base("KickGuildMember")
    {
    }

    public KickGuildMemberRequest SetData(JsonObject? value)
    {
        AddObject("data", value ?? new JsonObject());
        return this;
    }
}

/// <summary>Reads one page of the guild wall.</summary>
public sealed class GetGuildWallMessagesRequest : CustomEventRequest
{
    public GetGuildWallMessagesRequest()
        : base("GetGuildWallMessages")
    {
    }

    public GetGuildWallMessagesRequest SetData(JsonObject? value)
    {
        AddObject("data", value ?? new JsonObject());
        return this;
    }
}

/// <summary>Posts a text on the guild wall.</summary>
public sealed class PostGuildWallMessageRequest : CustomEventRequest
{
    public PostGuildWallMessageRequest()
        : base("PostGuildWallMessage")
    {
    }

    public PostGuildWallMessageRequest SetData(JsonObject? value)
    {
        AddObject("data", value ?? new JsonObject());
        return this;
    }
}

/// <summary>Shares a battle replay on the guild wall.</summary>
public sealed class ShareReplayToGuildRequest : CustomEventRequest
{
    public ShareReplayToGuildRequest()
        : base("ShareReplayToGuild")
    {
    }

    public ShareReplayToGuildRequest SetData(JsonObject? value)
    {
        AddObject("data", value ?? new JsonObject());
        return this;
    }
}

/// <summary>Searches guilds by name and options.</summary>
public sealed class SearchGuildsRequest : CustomEventRequest
{
    public SearchGuildsRequest()
        : base("SearchGuilds")
    {
    }

    public SearchGuildsRequest SetData(JsonObject? value)
    {
        AddObject("data", value ?? new JsonObject());
        return this;
    }
}

/// <summary>Gives a member another rank.</summary>
public sealed class ChangeMemberRankRequest : CustomEventRequest
{
    public ChangeMemberRankRequest()
        : base("ChangeMemberRank")
    {
    }

    public ChangeMemberRankRequest SetData(JsonObject? value)
    {
        AddObject("data", value ?? new JsonObject());
        return this;
    }
}

/// <summary>Asks which guild actions the player may perform.</summary>
public sealed class CheckForPermissionRequest : CustomEventRequest
{
    public CheckForPermissionRequest()
        : base("CheckForPermission")
    {
    }

    public CheckForPermissionRequest SetData(JsonObject? value)
    {
        AddObject("data", value ?? new JsonObject());
        return this;
    }
}

/// <summary>Invites a player into the guild.</summary>
public sealed class InviteToGuildRequest : CustomEventRequest
{
    public InviteToGuildRequest()
        : base("InviteToGuild")
    {
    }

    public InviteToGuildRequest SetData(JsonObject? value)
    {
        AddObject("data", value ?? new JsonObject());
        return this;
    }
}

/// <summary>Withdraws an invitation.</summary>
public sealed class RescindGuildInviteRequest : CustomEventRequest
{
    public RescindGuildInviteRequest()
        : base("RescindGuildInvite")
    {
    }

    public RescindGuildInviteRequest SetData(JsonObject? value)
    {
        AddObject("data", value ?? new JsonObject());
        return this;
    }
}

/// <summary>Declines a guild's invitation.</summary>
public sealed class DeclineGuildInviteRequest : CustomEventRequest
{
    public DeclineGuildInviteRequest()
        : base("DeclineGuildInvite")
    {
    }

    public DeclineGuildInviteRequest SetData(JsonObject? value)
    {
        AddObject("data", value ?? new JsonObject());
        return this;
    }
}

/// <summary>Asks for a guild vault's state; sent by no operation.</summary>
public sealed class QueryGuildVaultStatusRequest : CustomEventRequest
{
    public QueryGuildVaultStatusRequest()
        : base("QueryGuildVaultStatus")
    {
    }

    public QueryGuildVaultStatusRequest SetGuildId(string? value)
    {
        AddString("guildId", value);
        return this;
    }
}

/// <summary>Asks for the state of a server job; sent by no operation.</summary>
public sealed class CheckBulkJobRequest : CustomEventRequest
{
    public CheckBulkJobRequest()
        : base("CheckBulkJob")
    {
    }

    public CheckBulkJobRequest SetJobId(string? value)
    {
        AddString("jobId", value);
        return this;
    }
}
