namespace ZorvCore.Backend.Model;

/// <summary>Kinds of reward vault.</summary>
public enum VaultType
{
    None = 0,
    Raid = 1,
    Free = 2,
    Guild = 3,
    DailyMission = 4,
    League = 5,
    Store = 6,
    Campaign = 7,
    Bonus = 8,
}

/// <summary>Where a vault is in its life.</summary>
public enum VaultState
{
    None = 0,
    Locked = 1,
    Unlocking = 2,
    Unlocked = 3,
    Opened = 4,
    Awarded = 5,
}

/// <summary>One reward vault.</summary>
public class Vault : BaseModel
{
    /// <summary>A <see cref="VaultType"/> value.</summary>
    public int Type { get; set; }

    public int Tier { get; set; }

    /// <summary>A <see cref="VaultState"/> value.</summary>
    public int State { get; set; }

    public int Slot { get; set; }

    public int UnlockDuration { get; set; }

    /// <summary>When the vault's running timer ends.</summary>
    public long ExpirationTimestamp { get; set; }

    /// <summary>A league level; for a guild vault, the guild vault's tier.</summary>
    public int PlayerLeagueLevel { get; set; }

    /// <summary>
    /// Qualifies the vault by its type: a league vault holds its tier in the upper 16 bits and the season id in the
    /// lower 16; a campaign vault the campaign reward id; a bonus vault 0 for the daily-mission bonus, anything else
    /// for the challenge bonus.
    /// </summary>
    public int ContextualData { get; set; }

    /// <summary>Season data of league vaults; may be none.</summary>
    public AdditionalData? AdditionalData { get; set; }
}

/// <summary>Season data of a league vault.</summary>
public class AdditionalData
{
    public int SeasonId { get; set; }

    public EventType EventType { get; set; }

    public int LeagueLevel { get; set; }

    public int Rank { get; set; }
}
