namespace ZorvCore.Backend.Model;

/// <summary>Campaign progress: results per level and the campaign rewards given.</summary>
public class CampaignInfo
{
    public List<CampaignResult> Results { get; set; } = [];

    public List<CampaignAwardedReward> AwardedRewards { get; set; } = [];
}

/// <summary>Stars earned in one campaign level.</summary>
public class CampaignResult
{
    public int ChapterId { get; set; }

    public int LevelId { get; set; }

    public int Stars { get; set; }
}

/// <summary>How often a campaign reward has been given, and when last.</summary>
public class CampaignAwardedReward
{
    public int RewardId { get; set; }

    public int AwardedCount { get; set; }

    public long LastAwardedTs { get; set; }
}

/// <summary>Raid loot won since the last daily reset.</summary>
public class DailyAccumulators
{
    public int RaidGold { get; set; }

    public int RaidCrystals { get; set; }

    public int RaidPEP { get; set; }

    /// <summary>When the totals reset.</summary>
    public long ExpirationTs { get; set; }
}

/// <summary>A game feature and whether the backend enables it for the player.</summary>
public class Feature
{
    public string? Name { get; set; }

    public bool State { get; set; }
}

/// <summary>The feature names the client asks for.</summary>
public static class Features
{
    public const string Seasons = "seasons";
    public const string Questionnaire = "questionnaire";
}

/// <summary>Progress of the bonus vault, by what earns it.</summary>
public class BonusVault : BaseModel
{
    public BonusItem? Mission { get; set; }

    public BonusItem? GoddessChallenge { get; set; }
}

/// <summary>Points towards one bonus vault.</summary>
public class BonusItem
{
    public int Points { get; set; }
}

/// <summary>Kept from the backend; the client does not read it.</summary>
public class RaidVaultSequence
{
    public long Selected { get; set; }

    public long Progress { get; set; }

    public long MaxLeagueSequence { get; set; }
}

/// <summary>One harvester room of the fortress.</summary>
public class Harvester : BaseModel
{
    /// <summary>When the current collection period began.</summary>
    public long StartTime { get; set; }

    /// <summary>The room type id; its card is the rules row with that target id and type <see cref="CardType.Room"/>.</summary>
    public int RoomId { get; set; }

    /// <summary>The amount already held when <see cref="StartTime"/> was set.</summary>
    public int LocalStorage { get; set; }
}
