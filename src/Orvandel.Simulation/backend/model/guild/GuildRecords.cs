namespace ZorvCore.Backend.Model;

/// <summary>A member's rank in a guild.</summary>
public enum MemberRank
{
    member = 0,
    veteran = 1,
    officer = 2,
    coLeader = 3,
    leader = 4,
    Count = 5,
}

/// <summary>The guild actions whose permission can be checked.</summary>
public enum GuildAction
{
    updateDescription = 0,
    changeJoinMethod = 1,
    changeMedalRequirement = 2,
    updateName = 3,
    kickMember = 4,
    inviteToGuild = 5,
    updateMotd = 6,
    updateBanner = 7,
    changeMemberRank = 8,
    changeRegion = 9,
}

/// <summary>Whether the player asked to join or the guild invited the player.</summary>
public enum InviteType
{
    Requested = 0,
    Invited = 1,
}

/// <summary>A guild, with its banner, members, ranks and shared vault.</summary>
public class Guild : BaseModel
{
    /// <summary>Version of this copy: the server time at which it was produced.</summary>
    public long DataGenerationTime { get; set; }

    public string? Name { get; set; }

    /// <summary>The guild's id; a guild read without it stands for no guild.</summary>
    public string? Hash { get; set; }

    public string? Description { get; set; }

    /// <summary>"open" or "private".</summary>
    public string? JoinMethod { get; set; }

    public Region Region { get; set; } = new();

    public Banner Banner { get; set; } = new();

    public int GuildMedals { get; set; }

    public int MemberCount { get; set; }

    /// <summary>Medals a player needs to join; -1 in update options leaves it unchanged.</summary>
    public int MedalRequirement { get; set; }

    public Dictionary<string, MemberRank> MemberRanks { get; set; } = [];

    public List<MemberInfo> MemberInfo { get; set; } = [];

    public bool HasInvite { get; set; }

    public bool InviteApproved { get; set; }

    public GuildVault? GuildVault { get; set; }

    public long CreatedTs { get; set; }

    public long UpdatedTs { get; set; }

    /// <summary>The guild's time zone, in hours from UTC.</summary>
    public int UtcOffset { get; set; }

    public string? CreatedPlayerId { get; set; }
}

/// <summary>A region guilds belong to.</summary>
public class Region : BaseModel
{
    public int RegionId { get; set; }

    public string? RegionName { get; set; }
}

/// <summary>One member as the guild lists it.</summary>
public class MemberInfo
{
    public string? Name { get; set; }

    public MemberRank Rank { get; set; }

    public int Medals { get; set; }

    public int Level { get; set; }

    public int LeagueLevel { get; set; }

    public string? Avatar { get; set; }

    public string? PlayerId { get; set; }
}

/// <summary>The guild's shared vault, filled by member donations.</summary>
public class GuildVault : BaseModel
{
    /// <summary>Start of the current vault; 0 means that no vault is running.</summary>
    public long CreatedTs { get; set; }

    public long EndTs { get; set; }

    public int Tier { get; set; }

    public int DonatedPoints { get; set; }

    /// <summary>Every member's donation sessions by player id, oldest first.</summary>
    public Dictionary<string, DonationInfo[]> DonationHistory { get; set; } = [];
}

/// <summary>One donation session of one member.</summary>
public class DonationInfo
{
    public long CreatedTs { get; set; }

    public int CardsDonated { get; set; }

    public int PointsDonated { get; set; }
}

/// <summary>One invitation by a guild or one request to join it.</summary>
public class GuildInvite : BaseModel
{
    public string? SenderId { get; set; }

    public string? ReceiverId { get; set; }

    /// <summary>The guild's hash.</summary>
    public string? GuildId { get; set; }

    public InviteType InviteType { get; set; }

    public bool Approved { get; set; }

    public long CreatedTs { get; set; }

    public long ExpireTs { get; set; }
}

/// <summary>The options of one guild search; built by the search screen, never read from JSON.</summary>
public class GuildSearchQuery : BaseModel
{
    public int Limit { get; set; }

    public int Page { get; set; }

    public int MinMembers { get; set; }

    public int MaxMembers { get; set; }

    /// <summary>0 means any.</summary>
    public int MedalRequirement { get; set; }

    public string? Query { get; set; }

    /// <summary>Absent means any region.</summary>
    public string? Region { get; set; }

    /// <summary>"open", "private", or absent for both.</summary>
    public string? JoinMethod { get; set; }

    public string? MatchType { get; set; }
}

/// <summary>One guild action to be checked, with its key/value details.</summary>
public class PermissionsCheckMetaData
{
    public PermissionsCheckMetaData()
    {
    }

    public PermissionsCheckMetaData(GuildAction action) => Action = action;

    public GuildAction Action { get; set; }

    public List<KeyValuePair<string, string>> MetaData { get; set; } = [];

    /// <summary>Appends the pair when neither the key nor the value is absent or empty; duplicates are kept.</summary>
    public void AddMetaData(string? key, string? value)
    {
        if (!string.IsNullOrEmpty(key) && !string.IsNullOrEmpty(value))
            MetaData.Add(new KeyValuePair<string, string>(key, value));
    }
}

/// <summary>
/// The look of a guild banner: art asset names chosen in the banner editor and three colours, which travel as
/// colour text (<see cref="ZorvUtil.FluidColor.ToHex"/>).
/// </summary>
public class Banner : BaseModel
{
    static Banner() => RecordMapper.RegisterConverter<ZorvUtil.FluidColor>(
        element => ZorvUtil.FluidColor.FromHex(element.ValueKind == System.Text.Json.JsonValueKind.String ? element.GetString() : null),
        (writer, color) => writer.WriteStringValue(color.ToHex()));

    public string? Frame { get; set; }

    public string? Icon { get; set; }

    public string? BackgroundPrimaryImage { get; set; }

    /// <summary>Icon tint; absent until set.</summary>
    public ZorvUtil.FluidColor? IconColor { get; set; }

    public ZorvUtil.FluidColor BackgroundPrimaryColor { get; set; } = new(0, 0, 0, 0);

    public ZorvUtil.FluidColor BackgroundSecondaryColor { get; set; } = new(0, 0, 0, 0);
}
